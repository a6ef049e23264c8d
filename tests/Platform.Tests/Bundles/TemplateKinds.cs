using System.Numerics;

namespace Platform.Tests.Bundles;

// Component and data types that the template tests name in their stored templates.

public enum Mood
{
    Calm = 1,
    Angry = 7,
}

[Serializable]
public sealed class Note
{
    public string text = "";
    public List<int> counts = new();
    public Transform? at;
}

public struct Spot
{
    public float delay;
    public string name;
    public Transform? parent;
}

/// <summary>One field of every kind the stored form knows.</summary>
public sealed class EveryKind : Behaviour
{
    public int count;
    public float speed;
    public double precise;
    public short small;
    public ushort unsigned;
    public long big;
    public byte tiny;
    public bool on;
    public string title = "";
    public Mood mood = Mood.Calm;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color tint;
    public Curve? curve;
    public List<int> ints = new();
    public string[] names = [];
    public List<Note> notes = new();
    public Spot[] spots = [];
    public SceneObject? target;
    public Transform? point;
    public LifeProbe? peer;
    public SceneObject[] targets = [];
    [Authored] private int hidden = 0;

    public int Hidden => hidden;
}

/// <summary>Records its lifecycle and what it sees of its tree when it wakes.</summary>
public sealed class LifeProbe : Behaviour
{
    public static readonly List<string> Log = new();

    public string label = "";
    public LifeProbe? other;

    protected internal override void Awake() => Log.Add("awake " + label + " sees " + (other?.label ?? "none"));

    protected internal override void OnEnable() => Log.Add("enable " + label);

    protected internal override void Start() => Log.Add("start " + label);
}

/// <summary>A component whose construction fails.</summary>
public sealed class Faulty : Behaviour
{
    public Faulty() => throw new InvalidOperationException("cannot be made");
}
