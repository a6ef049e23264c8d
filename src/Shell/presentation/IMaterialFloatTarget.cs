namespace Shell;

/// <summary>
/// A renderer's own material instance as the effects drive it: one float property set by name. Implemented by
/// the renderer component of the object.
/// </summary>
internal interface IMaterialFloatTarget
{
    void SetFloat(string property, float value);
}
