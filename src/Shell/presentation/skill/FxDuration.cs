using Platform;

namespace Shell;

/// <summary>The play time of an effect object in seconds.</summary>
public class FxDuration : Behaviour
{
    public float duration = 1;
}
