/*
 * Checks the bloom clip, which drives the Bloom settings in a post-processing profile shared
 * through PostProcessProfileSingleton. Clip builds the asset, Player puts it on a timeline with
 * its camera reference, and playing it attaches a VirtualCameraPostProcessing to the camera and
 * ramps the intensity. ClipWorld sets the static profile to null before and after each test, so a
 * test that needs one must assign it before playing.
 */
using System.Numerics;
using Platform;
using PostProcessingExtend;

namespace Shell.Tests.presentation;

public sealed class PlayBloomClipTests : IDisposable
{
    private readonly ClipWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The camera argument is the name under which the director looks up its reference, not the
    /// name of a scene object. The settings differ from one another so that a value written to the
    /// wrong field shows up.
    /// </summary>
    private static PlayBloomPlayableAsset Clip(string camera = "vcam") => new()
    {
        visualCam = new ExposedReference<SceneObject>(camera),
        startValue = 1,
        endValue = 3,
        threshold = 0.8f,
        softKnee = 0.3f,
        clamp = 20,
        diffusion = 4,
        anamorphicRatio = -0.5f,
        color = new Color(1, 0.5f, 0.2f, 0),
        fastMode = true,
        dirtIntensity = 2,
    };

    private PlayableDirector Player(SceneObject vcam, PlayBloomPlayableAsset clip, double length = 1)
    {
        var timeline = new TimelineAsset();
        timeline.AddClip(clip, 0, length);
        var player = w.Director();
        // The reference is registered under "vcam" whatever the clip asks for; a clip made with
        // another name resolves only if the test registers that name too.
        player.SetReferenceValue("vcam", vcam);
        player.Asset = timeline;
        return player;
    }

    private static SceneObject VirtualCam(string name = "vcam")
    {
        var o = new SceneObject(name);
        o.AddComponent<VirtualCamera>();
        return o;
    }

    [Fact]
    public void A_camera_without_extension_gets_one_with_the_shared_profile_whose_other_effects_stay_and_a_second_camera_shares_its_bloom()
    {
        var shared = new PostProcessProfile();
        var radial = shared.AddSettings<RadialBlur>();
        PostProcessProfileSingleton.profile = shared;
        var first = VirtualCam();
        // Playing is enough: the settings checked below are there before the host takes a single
        // step.
        Player(first, Clip()).Play();

        var extension = first.GetComponent<VirtualCameraPostProcessing>()!;
        Assert.Same(first.GetComponent<VirtualCamera>(), extension.VirtualCamera);
        Assert.Same(shared, extension.profile);
        Assert.Contains(radial, shared.settings); // only the bloom is this clip's business
        var bloom = shared.GetSetting<Bloom>()!;
        Assert.Equal((0.8f, 0.3f, 20f, 4f, -0.5f, new Color(1, 0.5f, 0.2f, 0), true, 2f),
            (bloom.threshold.value, bloom.softKnee.value, bloom.clamp.value, bloom.diffusion.value, bloom.anamorphicRatio.value, bloom.color.value, bloom.fastMode.value, bloom.dirtIntensity.value));
        Assert.True(bloom.threshold.overrideState && bloom.dirtTexture.overrideState);

        var second = VirtualCam("vcam2");
        var clip2 = Clip("vcam2");
        clip2.threshold = 0.4f;
        var player2 = Player(second, clip2);
        // Player registered this camera as "vcam", while clip2 asks for "vcam2".
        player2.SetReferenceValue("vcam2", second);
        player2.Play();
        Assert.Same(shared, second.GetComponent<VirtualCameraPostProcessing>()!.profile);
        Assert.Single(shared.settings.OfType<Bloom>());
        // The bloom object fetched before the second clip played now shows that clip's threshold,
        // so the later clip overwrites the settings for both cameras.
        Assert.Equal(0.4f, bloom.threshold.value);
    }

    [Fact]
    public void The_ramp_runs_from_the_start_to_the_end_value_and_a_natural_or_a_paused_end_switches_the_bloom_off()
    {
        PostProcessProfileSingleton.profile = new PostProcessProfile();
        var vcam = VirtualCam();
        var player = Player(vcam, Clip());
        player.Play();
        var bloom = PostProcessProfileSingleton.profile.GetSetting<Bloom>()!;
        Assert.True(bloom.enabled.value && bloom.enabled.overrideState);
        // The start value is in place on the first evaluation, before time has passed. Half a
        // second into the one-second clip gives 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(1f, bloom.intensity.value);
        w.Host.Step(0.5f);
        Assert.Equal(2f, bloom.intensity.value, 4); // linear, the default ease
        w.Host.Step(0.5f);
        Assert.Equal(3f, bloom.intensity.value, 4); // the ramp ran its course
        Assert.False(bloom.enabled.value); // the clip's own end: it no longer plays
        Assert.True(bloom.enabled.overrideState);

        // The second play is paused at a quarter of the clip, so this end comes from the pause and
        // not from the clip running out.
        player.Play();
        w.Host.Step(0.25f);
        player.Pause();
        Assert.False(bloom.enabled.value);
        Assert.True(bloom.enabled.overrideState); // the value changes, not the flag
        var held = bloom.intensity.value;
        // One more second would have carried a ramp that was still running to 3.
        w.Host.Run(4, 0.25f);
        Assert.Equal(held, bloom.intensity.value); // the ramp was stopped
    }

    [Fact]
    public void Without_a_camera_or_a_shared_profile_the_clip_does_nothing_and_says_what_is_missing()
    {
        // No reference is registered as "nobody", so the camera resolves to nothing although a
        // valid one sits under "vcam".
        Player(VirtualCam(), Clip("nobody")).Play();
        Assert.Contains("请给visualCam赋值!", w.Texts(LogType.Warning));

        var vcam = VirtualCam();
        Player(vcam, Clip()).Play(); // no built-in profile in this world
        Player(vcam, Clip()).Play();
        Assert.Null(vcam.GetComponent<VirtualCameraPostProcessing>()!.profile);
        // One line for each of the two plays: a lookup that found nothing is tried again by the
        // next clip. The extension is attached all the same, with a null profile.
        Assert.Equal(2, w.Texts(LogType.Log).Count(t => t == "Resources/PostProcessProfile/postProcessProfile.asset 不存在"));

        // The object resolves but carries no VirtualCamera, and then no extension is added.
        var plain = new SceneObject("plain");
        var player = Player(plain, Clip());
        player.SetReferenceValue("vcam", plain);
        player.Play();
        Assert.Null(plain.GetComponent<VirtualCameraPostProcessing>());
    }

    [Fact]
    public void The_shared_profile_comes_from_the_built_in_resources_once()
    {
        var folder = Path.Combine(w.World.BuiltInRoot, "PostProcessProfile");
        Directory.CreateDirectory(folder);
        // The second entry names a kind that does not exist; it is skipped, and the Bloom before
        // it still loads.
        File.WriteAllText(Path.Combine(folder, "postProcessProfile.json"),
            """{"name": "shared", "settings": [{"kind": "Bloom", "threshold": {"overrideState": true, "value": 0.7}}, {"kind": "NoSuchEffect"}]}""");
        var profile = PostProcessProfileSingleton.GetPostProcessProfile()!;
        Assert.Equal("shared", profile.name);
        Assert.Equal(0.7f, profile.GetSetting<Bloom>()!.threshold.value);
        Assert.Single(profile.settings);
        // The same instance comes back, which is what lets separate clips and cameras work on one
        // set of settings.
        Assert.Same(profile, PostProcessProfileSingleton.GetPostProcessProfile());
        Assert.Equal("Assets/Resources/PostProcessProfile", PostProcessProfileSingleton.dirPath);
    }
}
