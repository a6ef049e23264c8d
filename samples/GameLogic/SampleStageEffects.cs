/*
 * Adds its effects to the scene SampleStage builds, and does nothing until that stage is showing.
 * Update then calls Build, which finds the stage and its camera by name and creates the volume and
 * the beam once. From then on Update flips the switches on key presses and OnGUI reads the same
 * switches back for its legend.
 */
using System.Numerics;
using Platform;
using PostProcessingExtend;
using TATools;

namespace GameLogic;

/// <summary>
/// Post-processing and a beam light on the sample's stage: R switches the radial blur, G the RGB-split glitch, L a
/// beam light above the stage. The flags "--radial-blur", "--glitch" and "--beam" switch them on when the stage
/// shows.
/// </summary>
public sealed class SampleStageEffects : Behaviour
{
    public const string RadialFlag = "--radial-blur";
    public const string GlitchFlag = "--glitch";
    public const string BeamFlag = "--beam";

    private RadialBlur? radial;
    private GlitchRGBSplit? glitch;
    private SceneObject? beam;
    private SceneObject? volume;
    /// <summary>
    /// True once Build has found camera and stage; radial, glitch and beam are null before that, so
    /// code that uses them checks this first.
    /// </summary>
    private bool built;

    protected override void Update()
    {
        if (!SampleStage.IsOn) return;
        // A failed Build is tried again next frame; after a successful one the keys already count
        // in the same frame.
        if (!built && !Build()) return;
        if (Input.GetKeyDown('R')) radial!.enabled.Override(!radial.enabled.value);
        if (Input.GetKeyDown('G')) glitch!.enabled.Override(!glitch.enabled.value);
        if (Input.GetKeyDown('L')) beam!.SetActive(!beam.ActiveSelf);
    }

    protected override void OnGUI()
    {
        if (!SampleStage.IsOn || !built) return;
        Draw.Text("R: radial blur " + OnOff(radial!.enabled.value) + ", G: glitch " + OnOff(glitch!.enabled.value) + ", L: beam light " + OnOff(beam!.ActiveSelf),
            20, 48, 22, Color.White);
    }

    protected override void OnDestroy()
    {
        SceneObject.Destroy(volume);
        SceneObject.Destroy(beam);
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>Adds the stack to the stage's camera, once it exists.</summary>
    private bool Build()
    {
        // These names are the ones SampleStage.Build gives its objects, so a rename there must be
        // repeated here.
        var camera = SceneObject.Find("battle camera")?.GetComponent<Camera>() ?? Camera.Main;
        var stage = SceneObject.Find("[SampleStage]");
        if (camera is null || stage is null) return false;
        built = true;
        var args = AppInfo.CommandLineArgs;
        camera.SceneObject.AddComponent<PostProcessLayer>();

        volume = new SceneObject("[SampleStage] effects");
        volume.Transform.SetParent(stage.Transform, false);
        var profile = new PostProcessProfile { name = "sample stage" };
        volume.AddComponent<PostProcessVolume>().profile = profile;
        radial = profile.AddSettings<RadialBlur>();
        radial.Intensity.Override(0.25f);
        radial.CenterY.Override(0.1f);
        // The flag sets only the starting state. Build does not run again, so a later key press
        // outlasts hiding and showing the stage.
        radial.enabled.Override(args.Contains(RadialFlag));
        glitch = profile.AddSettings<GlitchRGBSplit>();
        glitch.Amount.Override(2f);
        glitch.Speed.Override(3f);
        glitch.enabled.Override(args.Contains(GlitchFlag));

        // A warm beam falling from above onto the middle sphere.
        beam = new SceneObject("beam light");
        beam.Transform.SetParent(stage.Transform, false);
        // The 90 degree pitch points the beam down; from height 7, a cone length of 7 ends at 0,
        // the top of the ground.
        beam.Transform.LocalPosition = new Vector3(0, 7, 0);
        beam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var light = beam.AddComponent<SimpleBeamLight>();
        light.mesh = SimpleBeamLight.CreateConeMesh();
        light.material = new Material(Shader.Copy) { Name = "beam" };
        // Called before the three SetFloat calls, so their values stand whatever it writes.
        light.SetAsDefaultConfig();
        light.material.SetFloat("_ConeLength", 7f);
        light.material.SetFloat("_ConeWidthBottom", 0.2f);
        light.material.SetFloat("_RimPower", 1.5f);
        beam.SetActive(args.Contains(BeamFlag));
        return true;
    }
}
