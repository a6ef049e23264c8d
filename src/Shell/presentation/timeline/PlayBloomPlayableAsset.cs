using Platform;

namespace Shell;

/// <summary>Timeline clip that sets up bloom on a virtual camera's profile and ramps its intensity over the clip.</summary>
public sealed class PlayBloomPlayableAsset : PlayableAsset
{
    /// <summary>The scene object of the camera rig's virtual camera.</summary>
    public ExposedReference<SceneObject> visualCam;
    /// <summary>Bloom intensity at the clip's start (at least 0).</summary>
    public float startValue;
    /// <summary>Bloom intensity at the clip's end (at least 0).</summary>
    public float endValue;
    public float threshold;
    /// <summary>0 to 1.</summary>
    public float softKnee;
    public float clamp;
    /// <summary>1 to 10.</summary>
    public float diffusion;
    /// <summary>-1 to 1.</summary>
    public float anamorphicRatio;
    /// <summary>Tint, high dynamic range, alpha unused.</summary>
    public Color color = new(0, 0, 0, 0);
    public bool fastMode;
    /// <summary>Texture: the lens dirt; bound in the scene, not stored.</summary>
    public Texture? dirtTexture;
    /// <summary>Intensity of the lens dirt (at least 0).</summary>
    public float dirtIntensity;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var behaviour = new PlayBloomPlayableBehaviour
        {
            startValue = startValue,
            endValue = endValue,
            threshold = threshold,
            softKnee = softKnee,
            clamp = clamp,
            diffusion = diffusion,
            anamorphicRatio = anamorphicRatio,
            color = color,
            fastMode = fastMode,
            dirtTexture = dirtTexture,
            dirtIntensity = dirtIntensity,
            visualCam = visualCam.Resolve(graph.Resolver),
        };
        if (behaviour.visualCam is null) EngineConsole.Warning("请给visualCam赋值!");
        return behaviour;
    }
}
