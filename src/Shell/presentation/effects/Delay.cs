using Platform;

namespace Shell;

/// <summary>Hides an object (its own by default) at start and shows it again after a delay of game time.</summary>
public class Delay : Behaviour
{
    public float delayTime = 1;
    public SceneObject? target;

    protected override void Start()
    {
        target ??= SceneObject;
        target.SetActive(false);
        // A scheduled call, not a routine: it must run while its own object is hidden.
        Invoke(Show, delayTime);
    }

    private void Show()
    {
        if (SceneObject.IsAlive(target)) target!.SetActive(true);
    }
}
