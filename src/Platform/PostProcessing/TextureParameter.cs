namespace Platform;

/// <summary>A texture parameter (or none); takes the higher volume's texture when its weight is above 0.</summary>
public sealed class TextureParameter(Texture? value = null, bool overrideState = false) : EffectParameter<Texture?>(value, overrideState);
