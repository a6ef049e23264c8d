using System.Numerics;
using Platform;
using Shell;

namespace GameLogic;

/// <summary>
/// One skill on the sample's stage, started with K (or at once and again every few seconds with "--skill"): a
/// timeline from the bundle "skill_hit" runs the actor (a skeletal model of the same bundle) along a path, cross-
/// fades its animations, spawns the bundle's effect at the enemy line, plays "skill_snd" and ramps bloom, while the
/// skill camera looks from the current station. The battle camera follows the skill's virtual camera meanwhile and
/// goes back to its rig afterwards. "--skill-at=SECONDS" stops the game's clock at that point of the first play.
/// </summary>
public sealed class SampleStageSkill : Behaviour
{
    public const string Flag = "--skill";
    private const string Bundle = "skill_hit";
    /// <summary>"--skill-at=SECONDS" holds the game's time once the skill has played that far, for a still picture.</summary>
    public const string HoldFlag = "--skill-at=";
    private const float RepeatPause = 1f;
    private static readonly Vector3 ActorStart = new(-6.2f, 0, -3.5f);
    private double? holdAt;

    private SceneObject? root;
    private PlayableDirector? player;
    private TimelineAsset? timeline;
    private Platform.Animation? actorAnimation;
    private Transform? actor;
    private Transform? target;
    private Transform? eye;
    private Vector3 eyePosition;
    private Quaternion eyeRotation;
    private bool built;
    private float restartAt = -1;
    private readonly List<string> held = new();

    protected override void Update()
    {
        if (!SampleStage.IsOn) return;
        if (!built && !Build()) return;
        var auto = AppInfo.CommandLineArgs.Contains(Flag);
        if (Input.GetKeyDown('K') || (auto && player!.Graph is null && GameTime.Time >= restartAt)) Cast();
        if (holdAt is { } at && player!.Graph is not null && player.Time >= at)
        {
            GameTime.TimeScale = 0;
            holdAt = null;
        }
    }

    protected override void OnGUI()
    {
        if (!SampleStage.IsOn || !built) return;
        var state = player!.Graph is null ? "" : " (" + player.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s of " +
            player.Duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s)";
        Draw.Text("K: skill" + state, 20, 76, 22, Color.White);
    }

    protected override void OnDestroy()
    {
        player?.Stop();
        SceneObject.Destroy(root);
        foreach (var name in held) ResManager.Singleton.ReturnObj(name);
        held.Clear();
    }

    private void Cast()
    {
        if (timeline is null) return;
        player!.Stop();
        actor!.Position = ActorStart;
        actorAnimation?.Play("idle");
        FightViewState.FriendDoingSkill = true;
        eyePosition = eye!.LocalPosition;
        eyeRotation = eye.LocalRotation;
        player.Play(timeline);
    }

    private void Ended(PlayableDirector director)
    {
        // The skill's virtual camera is off now; the battle camera goes back to its place on the rig.
        eye!.LocalPosition = eyePosition;
        eye.LocalRotation = eyeRotation;
        actorAnimation?.CrossFade("idle", 0.3f, FadeMode.FixedDuration);
        restartAt = GameTime.Time + RepeatPause;
    }

    private bool Build()
    {
        var stage = SceneObject.Find("[SampleStage]");
        var camera = SceneObject.Find("battle camera")?.GetComponent<Camera>();
        if (stage is null || camera is null) return false;
        built = true;
        eye = camera.Transform;
        var hold = AppInfo.CommandLineArgs.FirstOrDefault(a => a.StartsWith(HoldFlag, StringComparison.Ordinal));
        if (hold is not null && double.TryParse(hold[HoldFlag.Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
            holdAt = seconds;
        // The battle camera takes the live virtual camera's place and post-processing; no virtual camera is live outside the skill.
        if (camera.SceneObject.GetComponent<PostProcessLayer>() is null) camera.SceneObject.AddComponent<PostProcessLayer>();
        camera.SceneObject.AddComponent<CameraBrain>();

        root = new SceneObject("[SampleStage] skill");
        root.Transform.SetParent(stage.Transform, false);
        var res = ResManager.Singleton;
        var text = res.LoadObjSync(Bundle, "skill_timeline", typeof(BytesAsset)) as BytesAsset;
        var model = res.LoadObjSync(Bundle, "skill_actor", typeof(BytesAsset)) as BytesAsset;
        held.Add(Bundle);
        held.Add(Bundle);
        timeline = text is null ? null : TimelineAsset.FromText(text);
        if (timeline is null) EngineConsole.Error("the sample skill has no timeline");

        actor = model is not null && SkeletalModel.FromText(model) is { } m ? m.Instantiate(root.Transform).Transform : new SceneObject("actor").Transform;
        if (actor.Parent is null) actor.SetParent(root.Transform, false);
        actorAnimation = actor.SceneObject.GetComponent<Platform.Animation>();
        actorAnimation?.Play("idle");
        actor.Position = ActorStart;

        var station = Node("station", Vector3.Zero).AddComponent<Station>();
        for (var i = 0; i < 5; i++)
        {
            // Index 4, the anchor of the skill camera, is the middle of each line.
            var x = i == 4 ? 0 : (i < 2 ? i - 2 : i - 1) * 1.4f;
            station.friendStationList.Add(Node("friend " + i, new Vector3(x - 6, 0, -3.5f)).Transform);
            var enemy = Node("enemy " + i, new Vector3(x - 6, 0, 5));
            station.enemeyStationList.Add(enemy.Transform);
            var dummy = Primitives.Create(PrimitiveType.Cube, "dummy");
            dummy.Transform.SetParent(enemy.Transform, false);
            dummy.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            dummy.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
            dummy.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Lit")) { Color = new Color(0.6f, 0.2f, 0.25f) };
        }
        target = station.enemeyStationList[2];
        var manager = Node("stations", Vector3.Zero).AddComponent<StationMgr>();
        manager.stationList.Add(station);

        // The timeline's owner: child 0 unused, child 1 the skill's virtual camera (the "cam1" of the camera clip).
        var owner = Node("skill player", Vector3.Zero);
        new SceneObject("cam").Transform.SetParent(owner.Transform, false);
        var vcam = new SceneObject("skill vcam");
        vcam.Transform.SetParent(owner.Transform, false);
        vcam.AddComponent<VirtualCamera>().FieldOfView = 50;
        vcam.SetActive(false);
        player = owner.AddComponent<PlayableDirector>();
        player.SetReferenceValue("actor", actor);
        player.SetReferenceValue("target", target);
        player.SetReferenceValue("vcam", vcam);
        player.Stopped += Ended;
        return true;
    }

    private SceneObject Node(string name, Vector3 position)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(root!.Transform, false);
        node.Transform.LocalPosition = position;
        return node;
    }
}
