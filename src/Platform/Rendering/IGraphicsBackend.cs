using System.Numerics;

namespace Platform;

/// <summary>
/// What the render core asks of a drawing device. The window's back end draws with the native library; the
/// headless one keeps a record and draws nothing. Disposing a back end frees everything it made.
/// </summary>
internal interface IGraphicsBackend : IDisposable
{
    /// <summary>Starts the 3D part of a frame (before any camera).</summary>
    void BeginFrame();

    /// <summary>Ends the 3D part and puts the device back as the 2D drawing expects it.</summary>
    void EndFrame();

    /// <summary>Draws into a texture (null: the screen), within a pixel viewport whose origin is bottom left.</summary>
    void BeginTarget(RenderTexture? target, Rect viewport);

    void EndTarget();

    void Clear(bool color, bool depth, Color background);

    void SetCamera(in Matrix4x4 view, in Matrix4x4 projection, in RenderGlobals globals);

    /// <summary>A program of the full sources, or null with the reason.</summary>
    object? CompileProgram(ShaderPass pass, string vertex, string fragment, out string? error);

    void Draw(Mesh mesh, int submesh, Material material, ShaderPass pass, object? program, in Matrix4x4 model, DrawState state);

    /// <summary>RGBA bytes of the texture, top row first.</summary>
    byte[] ReadPixels(RenderTexture texture);

    /// <summary>Draws since the frame began.</summary>
    int DrawCalls { get; }
}
