using Platform;

namespace App;

/// <summary>
/// Stands in for the launcher when the shell cannot start at all: the reason, drawn across the top of the
/// window, so a failed start never looks like a black window that hangs.
/// </summary>
public sealed class StartFailure : Behaviour
{
    public string Reason { get; set; } = "";

    protected override void OnGUI()
    {
        Draw.Rect(0, 0, Screen.Width, 40, new Color(0.6f, 0f, 0f, 1f));
        Draw.Text(Reason, 12, 10, 18, Color.White);
    }
}
