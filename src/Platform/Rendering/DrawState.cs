namespace Platform;

/// <summary>The fixed-function state of one draw, resolved from the pass, the object's scale and the device flags.</summary>
internal readonly record struct DrawState(CullMode Cull, BlendMode Blend, bool ZWrite, bool ZTest);
