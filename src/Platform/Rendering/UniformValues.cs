namespace Platform;

/// <summary>Decides the value of each declared uniform for a draw; shared by every back end.</summary>
internal static class UniformValues
{
    /// <summary>
    /// The material's value of that name, else a global one, else the engine's (for frame values) or the declared
    /// default. "{name}_ST" of a texture comes from the material's scale and offset of that texture.
    /// </summary>
    public static MaterialProperty Resolve(ShaderUniform u, Material material, in RenderGlobals globals)
    {
        if (material.TryGet(u.Name, out var own)) return own;
        if (u.Source == UniformSource.Material && u.Name.EndsWith("_ST", StringComparison.Ordinal) && u.Name.Length > 3)
            return MaterialProperty.Of(material.ScaleOffset(u.Name[..^3]));
        if (ShaderGlobals.TryGet(u.Name, out var global)) return global;
        if (u.Source == UniformSource.Engine) return MaterialProperty.Of(globals.Value(u.Name));
        return u.IsSampler ? MaterialProperty.Of((Texture?)null) : MaterialProperty.Of(u.Default);
    }
}
