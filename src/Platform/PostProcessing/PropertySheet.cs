using System.Numerics;

namespace Platform;

/// <summary>
/// The values one effect renderer hands to its shader for a full-screen pass. A sheet belongs to one renderer,
/// so what one effect sets never reaches another effect that uses the same shader.
/// </summary>
public sealed class PropertySheet
{
    internal PropertySheet(Shader? shader)
    {
        Shader = shader;
        Material = new Material(shader ?? Shader.Copy) { Name = "Sheet " + (shader?.Name ?? "(copy)") };
    }

    /// <summary>The sheet's shader, or null for the sheet of a missing shader (which draws a copy).</summary>
    public Shader? Shader { get; }

    internal Material Material { get; }

    public void SetFloat(string name, float value) => Material.SetFloat(name, value);
    public void SetInt(string name, int value) => Material.SetInt(name, value);
    public void SetVector(string name, Vector4 value) => Material.SetVector(name, value);
    public void SetColor(string name, Color value) => Material.SetColor(name, value);
    public void SetTexture(string name, Texture? value) => Material.SetTexture(name, value);
    public void EnableKeyword(string keyword) => Material.EnableKeyword(keyword);
    public void DisableKeyword(string keyword) => Material.DisableKeyword(keyword);
    public void ClearKeywords() => Material.ShaderKeywords = [];

    public float GetFloat(string name) => Material.GetFloat(name);
    public Vector4 GetVector(string name) => Material.GetVector(name);
    public bool HasProperty(string name) => Material.TryGet(name, out _);
}
