/*
 * Turns lifecycle callbacks into "name.hook" lines in one static list, so a test can compare the
 * order of calls across several objects.
 */
namespace Platform.Tests.Scene;

/// <summary>Writes each lifecycle hook, tagged with its object's name, into one list (tests run one at a time).</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all instances and not emptied here, so lines from earlier use stay until a test
    /// clears them.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Who => Owner?.Name ?? "?";

    private void Note(string hook) => Log.Add(Who + "." + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
    /// <summary>
    /// The argument becomes part of the line, as in "Pause:True".
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
}
