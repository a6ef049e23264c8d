namespace Platform;

/// <summary>
/// The glow of a camera. It stands for the camera's bloom image effect, which other components switch on and
/// off through its enabled flag; it draws nothing itself.
/// </summary>
public sealed class Glow : Behaviour
{
    public float Intensity { get; set; } = 1f;
}
