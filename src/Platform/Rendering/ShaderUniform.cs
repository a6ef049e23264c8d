using System.Numerics;

namespace Platform;

/// <summary>A uniform a pass declares: its GLSL type, name, default (from its initializer) and who supplies it.</summary>
internal sealed record ShaderUniform(string Name, string Type, Vector4 Default, UniformSource Source, int SamplerSlot = -1)
{
    public bool IsSampler => Type == "sampler2D";
}

/// <summary>Where a uniform's value comes from on each draw.</summary>
internal enum UniformSource
{
    /// <summary>Matrices of the draw, set by the drawing layer itself.</summary>
    Draw,
    /// <summary>Values of the frame and camera (time, screen, light), which a material may override.</summary>
    Engine,
    /// <summary>The material's property of that name, else a global one, else the declared default.</summary>
    Material,
}
