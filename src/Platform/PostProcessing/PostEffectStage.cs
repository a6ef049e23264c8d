namespace Platform;

/// <summary>Where an effect runs in a camera's stack: the built-in effects first, then the added ones.</summary>
public enum PostEffectStage
{
    BuiltIn,
    AfterBuiltIn,
}
