using System.Numerics;

namespace Platform;

/// <summary>
/// The drawing device of headless runs: it compiles nothing, draws nothing and reads back zeros, but keeps the
/// draws of the last finished frame so tests can see what the cameras and blits did.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    private List<RecordedDraw> current = new();
    private string target = "screen";

    /// <summary>The draws of the last finished frame, in order.</summary>
    public IReadOnlyList<RecordedDraw> LastFrame { get; private set; } = [];

    /// <summary>Draws so far in the frame under way (blits made outside a frame count here too).</summary>
    public IReadOnlyList<RecordedDraw> Pending => current;

    public int DrawCalls => current.Count;

    void IGraphicsBackend.BeginFrame() => current = new List<RecordedDraw>();

    void IGraphicsBackend.EndFrame() => LastFrame = current;

    void IGraphicsBackend.BeginTarget(RenderTexture? texture, Rect viewport) => target = texture?.Name ?? "screen";

    void IGraphicsBackend.EndTarget() => target = "screen";

    void IGraphicsBackend.Clear(bool color, bool depth, Color background) { }

    void IGraphicsBackend.SetCamera(in Matrix4x4 view, in Matrix4x4 projection, in RenderGlobals globals) { }

    object? IGraphicsBackend.CompileProgram(ShaderPass pass, string vertex, string fragment, out string? error)
    {
        error = null;
        return pass;
    }

    void IGraphicsBackend.Draw(Mesh mesh, int submesh, Material material, ShaderPass pass, object? program, in Matrix4x4 model, DrawState state)
    {
        int index = 0;
        var passes = material.Shader.Passes;
        for (int i = 0; i < passes.Count; i++) if (ReferenceEquals(passes[i], pass)) index = i;
        current.Add(new RecordedDraw(target, mesh.Name, submesh, material, index, material.Variant().Keywords, state.Cull, state.Blend));
    }

    byte[] IGraphicsBackend.ReadPixels(RenderTexture texture) => new byte[texture.Width * texture.Height * 4];

    public void Dispose() { }
}
