using System.Numerics;

namespace Platform;

/// <summary>
/// The drawing device as the render core sees it: blits between render textures, the inverted-culling switch
/// that mirrored projections need, and whether image effects are possible here.
/// </summary>
public static class Graphics
{
    private static Material? copyMaterial;
    private static Mesh? fullScreen;
    private static Mesh? fullScreenTriangle;

    internal static IGraphicsBackend Backend { get; private set; } = new HeadlessGraphics();

    /// <summary>Turns the culled side of every face round (for projections that mirror the picture).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Whether render textures and image effects work on this device; tests may switch it off.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>Draws made in the last finished frame.</summary>
    public static int DrawCallsLastFrame { get; internal set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the whole screen).</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination) =>
        Blit(source, destination, copyMaterial ??= new Material(Shader.Copy) { Name = "Blit copy" }, 0);

    /// <summary>
    /// Draws <paramref name="source"/> through the material into <paramref name="destination"/> (null: the screen),
    /// one full-screen pass, or every pass in order when <paramref name="pass"/> is -1. The material's "_MainTex"
    /// becomes the source.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (destination is { IsDisposed: true }) return;
        int w = destination?.Width ?? Math.Max(1, Screen.Width), h = destination?.Height ?? Math.Max(1, Screen.Height);
        BlitInto(source, destination, new Rect(0, 0, w, h), material, pass);
    }

    /// <summary>
    /// One pass of the material drawn as a single triangle over the whole of <paramref name="destination"/>, with
    /// <paramref name="source"/> as "_MainTex"; no clear and no depth, as the post-processing stack draws.
    /// </summary>
    internal static void DrawFullScreenTriangle(RenderTexture? source, RenderTexture destination, Material material, int pass)
    {
        if (destination.IsDisposed) return;
        BlitInto(source, destination, new Rect(0, 0, destination.Width, destination.Height), material, pass, FullScreenTriangle);
    }

    /// <summary>The same into a pixel viewport of the target (origin bottom left).</summary>
    internal static void BlitInto(RenderTexture? source, RenderTexture? destination, Rect viewport, Material? material, int pass) =>
        BlitInto(source, destination, viewport, material, pass, FullScreen);

    private static void BlitInto(RenderTexture? source, RenderTexture? destination, Rect viewport, Material? material, int pass, Mesh mesh)
    {
        if (material is null || material.IsDestroyed) material = copyMaterial ??= new Material(Shader.Copy) { Name = "Blit copy" };
        material.SetTexture(Material.MainTexName, source);
        var backend = Backend;
        backend.BeginTarget(destination, viewport);
        var globals = RenderPipeline.Globals(viewport.Width, viewport.Height, Vector3.Zero);
        backend.SetCamera(Matrix4x4.Identity, Matrix4x4.Identity, globals);
        var passes = material.Shader.Passes;
        var (keywords, key) = material.Variant();
        for (int i = 0; i < passes.Count; i++)
        {
            if (pass >= 0 && i != pass) continue;
            var program = passes[i].Program(backend, keywords, key, out var used);
            backend.Draw(mesh, 0, material, used, program, Matrix4x4.Identity, new DrawState(CullMode.Off, used.Blend, false, false));
        }
        backend.EndTarget();
    }

    /// <summary>A quad covering clip space, v = 0 at the bottom, for blits.</summary>
    internal static Mesh FullScreen => fullScreen ??= MakeFullScreen();

    /// <summary>One triangle whose middle covers clip space (uv 0..1 across it), for the post-processing passes.</summary>
    internal static Mesh FullScreenTriangle => fullScreenTriangle ??= MakeFullScreenTriangle();

    internal static void UseBackend(IGraphicsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        RenderTexture.TrimPool(all: true);
        var old = Backend;
        Backend = backend;
        old.Dispose();
    }

    /// <summary>Back to a fresh headless device and default switches, as each host begins and ends.</summary>
    internal static void Reset()
    {
        UseBackend(new HeadlessGraphics());
        InvertCulling = false;
        SupportsImageEffects = true;
        DrawCallsLastFrame = 0;
        Camera.Current = null;
        Lighting.Reset();
        Material.ResetDefaults();
        copyMaterial = null;
    }

    private static Mesh MakeFullScreenTriangle()
    {
        var mesh = new Mesh("FullScreenTriangle")
        {
            Vertices = [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)],
            UV = [new(0, 0), new(2, 0), new(0, 2)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }

    private static Mesh MakeFullScreen()
    {
        var mesh = new Mesh("FullScreen")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
