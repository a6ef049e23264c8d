namespace Platform;

/// <summary>
/// The stack's bloom: parts of the picture brighter than <see cref="threshold"/> (with a soft knee below it and
/// capped at <see cref="clamp"/>) are blurred through a pyramid of ever smaller images, whose depth grows with
/// <see cref="diffusion"/>, and added back tinted by <see cref="color"/> and scaled by <see cref="intensity"/>; a
/// dirt texture adds the bloom once more through its pattern. Negative <see cref="anamorphicRatio"/> stretches the
/// glow sideways, positive upwards. Fast mode samples less. It runs only while its intensity is above 0.
/// </summary>
[PostEffect(typeof(BloomRenderer), PostEffectStage.BuiltIn, "Bloom")]
public sealed class Bloom : PostEffectSettings
{
    public FloatParameter intensity = new(0f);
    public FloatParameter threshold = new(1f);
    public FloatParameter softKnee = new(0.5f);
    public FloatParameter clamp = new(65472f);
    public FloatParameter diffusion = new(7f);
    public FloatParameter anamorphicRatio = new(0f);
    public ColorParameter color = new(Color.White);
    public BoolParameter fastMode = new(false);
    public TextureParameter dirtTexture = new();
    public FloatParameter dirtIntensity = new(0f);

    public override bool IsEnabledAndSupported(PostEffectContext context) => enabled.value && intensity.value > 0f;
}
