using Platform;

namespace Shell;

/// <summary>
/// Run-time part of <see cref="PlayBloomPlayableAsset"/>. When the graph starts, the virtual camera gets a
/// post-processing extension if it has none, the extension gets the shared profile if it has none, and the
/// profile gets a bloom if it has none; the clip's settings then override the bloom's. The clip's start switches
/// the bloom on and ramps its intensity from the start to the end value over the clip's length with the default
/// ease; its end stops the ramp (at the end value when the clip ran its course) and switches the bloom off, since
/// the clip no longer plays then, so the next timeline on the camera starts without it.
/// Only the bloom of the profile is touched: other effects of a shared profile stay as they are.
/// </summary>
public sealed class PlayBloomPlayableBehaviour : PlayableBehaviour
{
    public SceneObject? visualCam;
    public float startValue;
    public float endValue;
    public float threshold;
    public float softKnee;
    public float clamp;
    public float diffusion;
    public float anamorphicRatio;
    public Color color;
    public bool fastMode;
    public Texture? dirtTexture;
    public float dirtIntensity;
    public Bloom? bloom;
    public Tween? tween;
    private float duration;

    public override void OnGraphStart(Playable playable)
    {
        if (!SceneObject.IsAlive(visualCam) || visualCam!.GetComponent<VirtualCamera>() is not { } virtualCamera) return;
        var extension = visualCam.GetComponent<VirtualCameraPostProcessing>();
        if (extension is null)
        {
            extension = visualCam.AddComponent<VirtualCameraPostProcessing>();
            virtualCamera.AddExtension(extension);
        }
        if (extension.profile is null)
        {
            var shared = PostProcessProfileSingleton.GetPostProcessProfile();
            if (shared is null) return;
            extension.profile = shared;
        }
        var profile = extension.profile;
        var settings = profile.GetSetting<Bloom>();
        if (settings is null)
        {
            settings = profile.AddSettings<Bloom>();
            settings.active = true;
        }
        bloom = settings;
        bloom.threshold.Override(threshold);
        bloom.softKnee.Override(softKnee);
        bloom.clamp.Override(clamp);
        bloom.diffusion.Override(diffusion);
        bloom.anamorphicRatio.Override(anamorphicRatio);
        bloom.color.Override(color);
        bloom.fastMode.Override(fastMode);
        bloom.dirtTexture.Override(dirtTexture);
        bloom.dirtIntensity.Override(dirtIntensity);
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        duration = (float)playable.GetDuration();
        tween?.Kill();
        tween = null;
        if (bloom is null) return;
        var driven = bloom;
        driven.enabled.Override(true);
        tween = Tweens.To(startValue, endValue, duration, v => driven.intensity.Override(v));
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (AppInfo.IsPlaying)
        {
            // A clip that ran its course ends on its end value, whichever of the player and the ramp stepped first.
            tween?.Kill(complete: playable.GetTime() >= playable.GetDuration());
            tween = null;
        }
        if (bloom is not null) bloom.enabled.value = info.EffectivePlayState == PlayState.Playing;
    }
}
