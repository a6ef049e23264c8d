namespace Platform;

/// <summary>A bool parameter; takes the higher volume's value when its weight is above 0.</summary>
public sealed class BoolParameter(bool value = false, bool overrideState = false) : EffectParameter<bool>(value, overrideState);
