using System.Numerics;
using Platform;
using Shell;
using TATools;

namespace GameLogic;

/// <summary>
/// A small 3D stage the sample switches to with the S key or the command-line flag "--stage": a ground, lit cubes
/// and spheres, and the battle camera rig; B fades the picture to black and white and back, C opens or closes the
/// circle wipe. With "--stage" it starts in colour; the legend shows what each key has switched on.
/// </summary>
public sealed class SampleStage : Behaviour
{
    public const string Flag = "--stage";
    private const string PulseBundle = "stage_pulse";

    private SceneObject? root;
    private Camera? camera;
    private ScreenBlackWhite? blackWhite;
    private WideScreenCircleFilter? circle;
    private bool circleOpen = true;

    /// <summary>Whether the stage is showing; the sample's panel stays away meanwhile.</summary>
    public static bool IsOn { get; private set; }

    protected override void Start()
    {
        if (!AppInfo.CommandLineArgs.Contains(Flag)) return;
        Show(true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown('S')) Show(!IsOn);
        if (!IsOn) return;
        if (Input.GetKeyDown('B'))
        {
            if (blackWhite!.Enabled && blackWhite.isOn) blackWhite.Toggle(false, 1, 0);
            else blackWhite.Toggle(true, 1, float.MaxValue);
        }
        if (Input.GetKeyDown('C'))
        {
            circleOpen = !circleOpen;
            if (circleOpen) circle!.FadeIn();
            else circle!.FadeOut();
        }
    }

    protected override void OnGUI()
    {
        if (!IsOn) return;
        bool grey = blackWhite!.Enabled && blackWhite.isOn;
        Draw.Text("Stage - B: black and white " + (grey ? "on" : "off") + ", C: circle wipe, S: back", 20, 20, 22, Color.White);
    }

    protected override void OnDestroy()
    {
        IsOn = false;
        SceneObject.Destroy(root);
        if (root is null) return;
        ResManager.Singleton.ReturnObj("stage_props");
        if (SampleBuild.Number >= 2) ResManager.Singleton.ReturnObj(PulseBundle);
    }

    private void Show(bool on)
    {
        IsOn = on;
        root ??= Build();
        root.SetActive(on);
    }

    private SceneObject Build()
    {
        var stage = new SceneObject("[SampleStage]");
        Lighting.AmbientColor = new Color(0.22f, 0.24f, 0.3f);
        var sun = new SceneObject("sun");
        sun.Transform.SetParent(stage.Transform, false);
        sun.Transform.LocalEulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<Light>().Color = new Color(1, 0.96f, 0.88f);

        Place(stage, PrimitiveType.Cube, new Vector3(0, -0.1f, 0), new Vector3(24, 0.2f, 24), new Color(0.35f, 0.55f, 0.3f));
        Place(stage, PrimitiveType.Cube, new Vector3(-3, 0.75f, 1), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.2f, 0.15f), 30);
        Place(stage, PrimitiveType.Cube, new Vector3(2.5f, 0.5f, 3), Vector3.One, new Color(0.95f, 0.75f, 0.2f), -20);
        Place(stage, PrimitiveType.Sphere, new Vector3(0, 1, 0), new Vector3(2, 2, 2), new Color(0.2f, 0.45f, 0.9f));
        Place(stage, PrimitiveType.Sphere, new Vector3(4, 0.6f, -1.5f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.9f, 0.9f, 0.95f));
        Place(stage, PrimitiveType.Cone, new Vector3(-1, 2.5f, 4), new Vector3(1, 1, 1.5f), new Color(0.7f, 0.3f, 0.8f)).Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        SampleStageMeshEffects.Add(stage);
        // Authored props: their loader pulls the lamp's template in by itself.
        var props = ResManager.Singleton.LoadGoSync("stage_props", Vector3.Zero, Quaternion.Identity);
        props?.Transform.SetParent(stage.Transform, true);
        // Build 2 came with the forced update, and with it a template using a behaviour of build 2 alone.
        if (SampleBuild.Number >= 2) ResManager.Singleton.LoadGoSync(PulseBundle, new Vector3(2.5f, 1.6f, 3), Quaternion.Identity)?.Transform.SetParent(stage.Transform, true);

        // The battle rig: the observed point, the camera's parent behind and above it, the camera looking down at it.
        var focus = new SceneObject("focus");
        focus.Transform.SetParent(stage.Transform, false);
        var flow = new SceneObject("flow");
        flow.Transform.SetParent(focus.Transform, false);
        flow.Transform.LocalPosition = new Vector3(0, 6, -11);
        var eye = new SceneObject("battle camera") { Tag = Camera.MainCameraTag };
        eye.Transform.SetParent(flow.Transform, false);
        eye.Transform.LocalEulerAngles = new Vector3(28, 0, 0);
        camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f, 1);
        camera.FieldOfView = 50;
        var rig = stage.AddComponent<LerpCamera>();
        rig.Flow = flow.Transform;
        rig.Flow2 = focus.Transform;
        blackWhite = eye.AddComponent<ScreenBlackWhite>();
        blackWhite.Enabled = false;
        circle = eye.AddComponent<WideScreenCircleFilter>();
        circle.Enabled = false;
        return stage;
    }

    private static SceneObject Place(SceneObject stage, PrimitiveType type, Vector3 position, Vector3 scale, Color color, float yaw = 0)
    {
        var obj = Primitives.Create(type);
        obj.Transform.SetParent(stage.Transform, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Lit")) { Color = color };
        return obj;
    }
}
