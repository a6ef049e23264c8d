/*
 * Draws meshes through raylib and keeps the native copies they need. Between BeginFrame and
 * EndFrame, BeginTarget picks the window or a render texture, SetCamera stores matrices and
 * globals, and Draw uploads the mesh if it changed, sets the render state, fills the uniforms and
 * draws one submesh. Native copies are made on first use, hung on the mesh or texture they belong
 * to and listed in one set, so that Dispose can free them. Each copy names its owning back end,
 * and one with another owner, or none, is not reused. The code changes shared GL state, so batched
 * 2D drawing is flushed before the target changes.
 */
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Platform;

/// <summary>
/// The render core drawn with the native library (rlgl below its model calls). Matrices are handed over
/// transposed, since the library keeps column-vector matrices in the same memory order as System.Numerics'
/// row-vector ones. Everything is drawn in GL's orientation (row 0 at the bottom); pictures are flipped on upload
/// and read-backs on the way out, so callers never see it. Our front faces are clockwise, which GL sees as its
/// back faces after the view's z flip, so "cull back" culls GL's front.
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphicsBackend
{
    /// <summary>
    /// Bounds both the sampler slots of a program and the map entries of the shared material that
    /// each draw rewrites.
    /// </summary>
    private const int MaxSamplers = 12;
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    /// <summary>
    /// Native objects to free in Dispose, compared by reference.
    /// </summary>
    private readonly HashSet<IDisposable> owned = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// One native material serves for all draws; its shader and maps are replaced before each.
    /// </summary>
    private RlMaterial material;
    /// <summary>
    /// Kept so that Dispose can put it back before unloading the material.
    /// </summary>
    private readonly RlShader defaultShader;
    private RenderGlobals globals;
    /// <summary>
    /// Goes up with each SetCamera; a program that saw an older number sets its uniforms again.
    /// </summary>
    private int globalsStamp;
    /// <summary>
    /// The framebuffer now drawn to, 0 for the window. Target needs it to return after clearing a
    /// new texture.
    /// </summary>
    private uint framebuffer;
    private Rect viewport;
    private bool disposed;

    public RaylibGraphics()
    {
        material = Raylib.LoadMaterialDefault();
        defaultShader = material.Shader;
    }

    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        // Raylib batches 2D drawing; flushing here keeps earlier shapes from coming out later
        // under this frame's state.
        Rlgl.DrawRenderBatchActive();
        DrawCalls = 0;
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        framebuffer = 0;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        // The 2D drawing's own set-up: y down from the top left, no depth, GL's back faces culled, alpha blending.
        var ortho = new Matrix4x4(2f / Math.Max(1, w), 0, 0, 0, 0, -2f / Math.Max(1, h), 0, 0, 0, 0, -2, 0, -1, 1, -1, 1);
        // With row vectors and a width of 800, x = 0 gives -1 and x = 800 gives 800 * 2 / 800 - 1
        // = 1; y = 0 gives 1, the top edge.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
    }

    public void BeginTarget(RenderTexture? target, Rect viewport)
    {
        // Shapes still in the batch belong to the previous target, so they go out before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        // Target may create the texture and then rebinds the old framebuffer, so the field changes
        // only after it returns and Bind follows.
        framebuffer = target is null ? 0 : Target(target).Native.Id;
        Bind(framebuffer);
        this.viewport = viewport;
        int x = (int)viewport.X, y = (int)viewport.Y, w = (int)viewport.Width, h = (int)viewport.Height;
        Rlgl.Viewport(x, y, w, h);
        // GL's clear ignores the viewport but keeps to the scissor, so this confines Clear to the
        // camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    public void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        framebuffer = 0;
        Bind(0);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Clear(bool color, bool depth, Color background)
    {
        var (r, g, b, a) = background.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        // A clear also honours the depth mask; after a draw with ZWrite off, the old depth would
        // otherwise stay.
        Rlgl.EnableDepthMask();
        // The clear honours the colour mask: masked off, only depth is cleared.
        if (!color) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // The mask is lasting GL state; left off, later draws would write no colour.
        if (!color) Rlgl.ColorMask(true, true, true, true);
    }

    public void SetCamera(in Matrix4x4 view, in Matrix4x4 projection, in RenderGlobals globals)
    {
        // Raylib's mesh draw reads these two matrices back and combines them with the model
        // matrix, so they must be set before Draw.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        this.globals = globals;
        globalsStamp++;
    }

    /// <summary>
    /// Points Raylib's own draw at the engine's declarations (vertex inputs 0 to 3 and the draw's matrices), so that
    /// its mesh draw feeds them; every other location is cleared.
    /// </summary>
    internal static void BindEngineLocations(Raylib_cs.Shader shader)
    {
        // Locs points to native memory shared by copies of the shader struct, so changes made here
        // also show in a copy taken earlier.
        int* locs = shader.Locs;
        for (int i = 0; i < 32; i++) locs[i] = -1;
        locs[(int)ShaderLocationIndex.VertexPosition] = 0;
        locs[(int)ShaderLocationIndex.VertexTexcoord01] = 1;
        locs[(int)ShaderLocationIndex.VertexNormal] = 2;
        locs[(int)ShaderLocationIndex.VertexColor] = 3;
        // The lookup gives -1 for a name the compiled shader does not use, and raylib then leaves
        // that matrix out.
        locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "_MatrixMVP");
        locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "_ObjectToWorld");
        locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(shader, "_MatrixV");
        locs[(int)ShaderLocationIndex.MatrixProjection] = Raylib.GetShaderLocation(shader, "_MatrixP");
        locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "_NormalMatrix");
    }

    public object? CompileProgram(ShaderPass pass, string vertex, string fragment, out string? error)
    {
        error = null;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib answers a failed build with its default shader, so that id counts as failure just
        // as 0 does.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = "the native log above has the compiler's message";
            return null;
        }
        var program = new Program(shader, pass);
        int* locs = shader.Locs;
        // Must come before the loop, because it resets the table and would wipe the sampler
        // entries written there.
        BindEngineLocations(shader);
        for (int i = 0; i < pass.Uniforms.Count; i++)
        {
            var u = pass.Uniforms[i];
            // Uniforms of the draw itself, such as the model matrix, are fed by raylib's mesh draw
            // through the table above, not by Apply.
            program.Locations[i] = u.Source == UniformSource.Draw ? -1 : Raylib.GetShaderLocation(shader, u.Name);
            // Sampler slot k takes the location entry of material map k, so the texture Draw puts
            // in Maps[2] reaches the sampler with slot 2.
            if (u.IsSampler && u.SamplerSlot < MaxSamplers) locs[(int)ShaderLocationIndex.MapAlbedo + u.SamplerSlot] = program.Locations[i];
        }
        owned.Add(program);
        return program;
    }

    public void Draw(Platform.Mesh mesh, int submesh, Platform.Material source, ShaderPass pass, object? program, in Matrix4x4 model, DrawState state)
    {
        // A null program, as CompileProgram returns on failure, draws nothing.
        if (program is not Program p || disposed) return;
        var gpu = Upload(mesh);
        // A submesh without triangles was built as an empty native mesh, whose vertex count is 0.
        if (submesh >= gpu.Parts.Length || gpu.Parts[submesh].VertexCount == 0) return;

        if (state.ZTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (state.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (state.Cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlCullFront); break;
            // The remaining mode hides our front faces, which are GL's back ones.
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlCullBack); break;
        }
        switch (state.Blend)
        {
            case BlendMode.Off: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(RlBlend.Alpha); break;
            default: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(RlBlend.Additive); break;
        }

        // Runs before the maps are filled, since it puts the textures into p.Samplers.
        Apply(p, source);
        material.Shader = p.Native;
        // All entries are rewritten because the material is shared: a program with 2 samplers must
        // not keep a third texture from the draw before. Samplers outlives the draw, so it still
        // holds when Apply skips its work.
        for (int i = 0; i < MaxSamplers; i++) material.Maps[i].Texture = i < p.Samplers.Length ? p.Samplers[i] : default;
        Raylib.DrawMesh(gpu.Parts[submesh], material, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    /// <summary>
    /// Gives four bytes a pixel, RGBA; if the native read fails, the array stays all zero. A
    /// texture not drawn to yet is created here and reads as transparent black.
    /// </summary>
    public byte[] ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var native = Target(texture).Native.Texture;
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        byte* p = (byte*)Rlgl.ReadTexturePixels(native.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (p is null) return bytes;
        try
        {
            // GL keeps the bottom row first; callers get the top row first.
            int row = w * 4;
            // With 4 rows, y = 0 copies GL's row 3 and y = 3 copies its row 0.
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(p + (h - 1 - y) * row, row).CopyTo(bytes.AsSpan(y * row, row));
        }
        finally
        {
            // The pixels were allocated by raylib, so its own allocator frees them, even if the
            // copy throws.
            Raylib.MemFree(p);
        }
        return bytes;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Closing the window takes the GL context with it, so no native call may follow.
        if (!Raylib.IsWindowReady()) return;
        Rlgl.DrawRenderBatchActive();
        // Iterates over a copy, because MeshGpu.Dispose removes itself from the set.
        foreach (var o in owned.ToArray()) o.Dispose();
        owned.Clear();
        // UnloadMaterial also unloads the shader and textures it finds in the material. Those were
        // freed just above, so the default shader and empty maps go in first.
        material.Shader = defaultShader;
        for (int i = 0; i < MaxSamplers; i++) material.Maps[i].Texture = default;
        Raylib.UnloadMaterial(material);
    }

    /// <summary>
    /// Sets a program's uniforms from the material and globals. GL keeps uniform values per
    /// program, so the work is skipped while material, its version, camera stamp and shader globals
    /// are those of the last call: 50 draws in a row with one material and camera set them once.
    /// </summary>
    private void Apply(Program p, Platform.Material m)
    {
        if (ReferenceEquals(p.LastMaterial, m) && p.LastVersion == m.Version && p.LastGlobals == globalsStamp && p.LastShaderGlobals == ShaderGlobals.Version)
            return;
        p.LastMaterial = m;
        p.LastVersion = m.Version;
        p.LastGlobals = globalsStamp;
        p.LastShaderGlobals = ShaderGlobals.Version;
        var uniforms = p.Pass.Uniforms;
        for (int i = 0; i < uniforms.Count; i++)
        {
            var u = uniforms[i];
            if (u.Source == UniformSource.Draw) continue;
            var value = UniformValues.Resolve(u, m, globals);
            if (u.IsSampler)
            {
                // Textures travel through the material maps in Draw, so no uniform is set here and
                // the location is not needed.
                if (u.SamplerSlot < p.Samplers.Length) p.Samplers[u.SamplerSlot] = NativeTexture(value.Texture);
                continue;
            }
            int loc = p.Locations[i];
            // The shader does not use this uniform.
            if (loc < 0) continue;
            var v = value.Value;
            switch (u.Type)
            {
                case "float": Raylib.SetShaderValue(p.Native, loc, &v.X, ShaderUniformDataType.Float); break;
                case "int":
                    // Raylib reads raw bytes at the pointer, so the float must first become a real
                    // int: 3.0 is passed as 3.
                    int n = (int)v.X;
                    Raylib.SetShaderValue(p.Native, loc, &n, ShaderUniformDataType.Int);
                    break;
                // The pointer is to X and the type says how many floats follow: vec2 reads X and
                // Y, vec3 stops before W.
                case "vec2": Raylib.SetShaderValue(p.Native, loc, &v, ShaderUniformDataType.Vec2); break;
                case "vec3": Raylib.SetShaderValue(p.Native, loc, &v, ShaderUniformDataType.Vec3); break;
                case "vec4": Raylib.SetShaderValue(p.Native, loc, &v, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    /// <summary>
    /// Finds the native texture to sample, decoding the PNG on first use and keeping the result on
    /// the texture. White stands in for a missing, disposed or undecodable one.
    /// </summary>
    private Texture2D NativeTexture(Platform.Texture? texture)
    {
        if (texture is null || texture.IsDisposed) return White;
        if (texture is RenderTexture rt) return Target(rt).Native.Texture;
        // An upload with id 0 records a failed decode, so the picture is not decoded again at
        // every draw.
        if (texture.GpuUpload is TextureGpu known && known.Owner == this) return known.Native.Id == 0 ? White : known.Native;
        var image = Raylib.LoadImageFromMemory(".png", texture.Png);
        Texture2D native = default;
        if (image.Width > 0)
        {
            // Pictures are stored top row first; GL samples v = 0 at the bottom.
            Raylib.ImageFlipVertical(ref image);
            native = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(native, TextureWrap.Repeat);
        }
        Raylib.UnloadImage(image);
        // The set lets each texture name warn once only.
        if (native.Id == 0 && warned.Add("tex:" + texture.Name)) EngineConsole.Warning("texture " + texture.Name + " could not be decoded; drawn white");
        var upload = new TextureGpu(this, native);
        texture.GpuUpload = upload;
        owned.Add(upload);
        return native.Id == 0 ? White : native;
    }

    /// <summary>
    /// A handle to raylib's built-in white pixel. The library owns it, so it never goes into the
    /// owned set.
    /// </summary>
    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Gives the render texture's native target, creating it on first use, which may be in the
    /// middle of drawing another target when a material samples it.
    /// </summary>
    private TargetGpu Target(RenderTexture texture)
    {
        if (texture.Target is TargetGpu known && known.Owner == this) return known;
        var native = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(native.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(native.Texture, TextureWrap.Clamp);
        // A new target starts transparent black, without disturbing the target being drawn.
        Rlgl.DrawRenderBatchActive();
        // Otherwise the clear would reach only the current viewport's rectangle of the new
        // texture.
        Rlgl.DisableScissorTest();
        Bind(native.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Bind(framebuffer);
        // Before the first BeginTarget both fields are zero and the scissor stays off.
        if (framebuffer != 0 || viewport.Width > 0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        }
        var target = new TargetGpu(this, native);
        texture.Target = target;
        owned.Add(target);
        return target;
    }

    private static void Bind(uint id)
    {
        if (id == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(id);
    }

    /// <summary>
    /// Gives the native copy of the mesh, rebuilt when the versions differ. Several edits between
    /// two draws cost one upload: setting vertices and then triangles raises Version twice, but
    /// only the next draw compares it.
    /// </summary>
    private MeshGpu Upload(Platform.Mesh mesh)
    {
        if (mesh.GpuUpload is MeshGpu known && known.Owner == this && mesh.GpuVersion == mesh.Version) return known;
        if (mesh.GpuUpload is MeshGpu stale && stale.Owner == this)
        {
            stale.Dispose();
            owned.Remove(stale);
        }
        var parts = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = Build(mesh, s);
        var gpu = new MeshGpu(this, parts);
        mesh.GpuUpload = gpu;
        mesh.GpuVersion = mesh.Version;
        owned.Add(gpu);
        return gpu;
    }

    /// <summary>One submesh as a native mesh: indexed when the vertices fit 16-bit indices, else spelled out.</summary>
    private static RlMesh Build(Platform.Mesh mesh, int submesh)
    {
        var tris = mesh.SubmeshSpan(submesh);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.UVSpan;
        var c = mesh.ColorSpan;
        if (tris.Length == 0) return default;
        // Up to 65535 vertices the highest index is 65534, which fits. With 70000 vertices and 300
        // triangles, the submesh is written out as 900 vertices without indices.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        // These arrays come from raylib's allocator because UnloadMesh frees them with it.
        var m = new RlMesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            var p = v[src];
            m.Vertices[3 * i] = p.X; m.Vertices[3 * i + 1] = p.Y; m.Vertices[3 * i + 2] = p.Z;
            // Normals, coordinates and colours may be shorter than the vertex list, so each falls
            // back to a default entry by entry.
            var nn = src < n.Length ? n[src] : Vector3.Zero;
            m.Normals[3 * i] = nn.X; m.Normals[3 * i + 1] = nn.Y; m.Normals[3 * i + 2] = nn.Z;
            var uv = src < t.Length ? t[src] : Vector2.Zero;
            m.TexCoords[2 * i] = uv.X; m.TexCoords[2 * i + 1] = uv.Y;
            var (r, g, b, a) = (src < c.Length ? c[src] : Color.White).ToBytes();
            m.Colors[4 * i] = r; m.Colors[4 * i + 1] = g; m.Colors[4 * i + 2] = b; m.Colors[4 * i + 3] = a;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        // Passed by reference because the upload writes the GL buffer ids into the struct; false
        // asks for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// A compiled shader with its uniform locations, in the order of pass.Uniforms, and the state
    /// Apply last set on it.
    /// </summary>
    private sealed class Program(RlShader native, ShaderPass pass) : IDisposable
    {
        public readonly RlShader Native = native;
        public readonly ShaderPass Pass = pass;
        public readonly int[] Locations = new int[pass.Uniforms.Count];
        public readonly Texture2D[] Samplers = new Texture2D[Math.Min(MaxSamplers, pass.Uniforms.Count(u => u.IsSampler))];
        /// <summary>
        /// Null at first, so the first Apply never takes the shortcut.
        /// </summary>
        public Platform.Material? LastMaterial;
        public int LastVersion;
        public int LastGlobals;
        public int LastShaderGlobals;

        public void Dispose() => Raylib.UnloadShader(Native);
    }

    private sealed class TextureGpu(RaylibGraphics owner, Texture2D native) : IDisposable
    {
        /// <summary>
        /// Null once disposed, which makes a second Dispose do nothing and stops the cache checks
        /// from reusing this copy.
        /// </summary>
        public RaylibGraphics? Owner { get; private set; } = owner;
        public Texture2D Native { get; private set; } = native;

        public void Dispose()
        {
            if (Owner is null) return;
            Owner = null;
            if (Native.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(Native);
            Native = default;
        }
    }

    private sealed class TargetGpu(RaylibGraphics owner, RenderTexture2D native) : IDisposable
    {
        public RaylibGraphics? Owner { get; private set; } = owner;
        public RenderTexture2D Native { get; private set; } = native;

        public void Dispose()
        {
            if (Owner is null) return;
            Owner = null;
            // Frees the framebuffer with its attachments, unless the window and its context have
            // already gone.
            if (Native.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(Native);
            Native = default;
        }
    }

    /// <summary>
    /// Holds one native mesh per submesh. Mesh.Destroy also disposes it, so it can go long before
    /// the back end does.
    /// </summary>
    private sealed class MeshGpu(RaylibGraphics owner, RlMesh[] parts) : IDisposable
    {
        public RaylibGraphics? Owner { get; private set; } = owner;
        public RlMesh[] Parts { get; } = parts;

        public void Dispose()
        {
            if (Owner is not { } owner) return;
            Owner = null;
            // Meshes made every frame (baked poses, particles) must not pile up in the back end's list.
            owner.owned.Remove(this);
            if (!Raylib.IsWindowReady()) return;
            // Empty submeshes were never allocated or uploaded, so there is nothing to unload.
            foreach (var p in Parts) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
        }
    }
}
