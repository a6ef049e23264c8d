/*
 * Checks triangle winding, camera order, culling, camera matrices and the render texture pool
 * without a window. A test builds a scene, steps the host, and compares the draws the headless
 * backend recorded for the last frame, or the log its camera hooks wrote. xUnit creates the class
 * anew for each test case, so each one starts with its own host and disposes it at the end. The
 * nested behaviours share one log list per test, which is how hooks of different cameras and
 * effects end up in a single order.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class RenderCoreTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private HeadlessGraphics Gpu => (HeadlessGraphics)global::Platform.Graphics.Backend;

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cone)]
    public void Generated_triangles_are_clockwise_seen_from_their_normals_side(PrimitiveType type)
    {
        var mesh = Primitives.Get(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // For corners a, b, c the cross product (b - a) × (c - a) points to the side from
            // which they run clockwise in this left-handed space. With a = (0,0,0), b = (0,1,0), c
            // = (1,0,0) it gives (0,0,-1), towards a viewer at negative z. The strict comparison
            // below also rejects a triangle without area, whose product is zero.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, type + " triangle " + i / 3 + " faces inwards");
        }
    }

    [Fact]
    public void Cameras_render_in_depth_order_with_their_hooks_around_culling_drawing_and_the_image_step()
    {
        var log = new List<string>();
        // The camera with the greater depth is made first, so creation order alone would not give
        // the expected log.
        var late = MakeCamera("late", 5, log);
        var early = MakeCamera("early", -1, log);
        early.SceneObject.AddComponent<LoggingEffect>().Init("fx1", log);
        early.SceneObject.AddComponent<LoggingEffect>().Init("fx2", log);
        Primitives.Create(PrimitiveType.Cube);

        host.Step();

        Assert.Equal(new[] { "early pre-cull", "early pre-render", "fx1", "fx2", "early post-render", "late pre-cull", "late pre-render", "late post-render" }, log);
        // The early camera drew the cube into a pooled texture; the image step ended with a copy into its viewport.
        Assert.Equal(new[] { "Cube", "FullScreen", "FullScreen", "FullScreen", "Cube" }, Gpu.LastFrame.Select(d => d.Mesh));
        Assert.NotEqual("screen", Gpu.LastFrame[0].Target);
        Assert.Equal("screen", Gpu.LastFrame[3].Target);
        Assert.True(RenderTexture.PooledCount >= 2, "the image step's temporaries go back to the pool");
    }

    [Fact]
    public void Culling_mask_selects_layers_and_mirroring_scale_or_inverted_culling_turns_the_culled_side_round()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // The mask holds one bit per layer: 1 << 0 admits layer 0, while the hidden quad's layer 3
        // would need 1 << 3 = 8.
        camera.CullingMask = 1 << 0;
        var plain = Primitives.Create(PrimitiveType.Quad, "plain");
        var mirrored = Primitives.Create(PrimitiveType.Quad, "mirrored");
        // A single negative axis reverses the winding on screen, so this quad needs the opposite
        // cull mode to stay visible from the same side.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var hidden = Primitives.Create(PrimitiveType.Quad, "hidden");
        hidden.Layer = 3;

        host.Step();
        // Sorting the modes keeps the check independent of the order in which the two quads are
        // drawn.
        Assert.Equal(new[] { CullMode.Back, CullMode.Front }, Gpu.LastFrame.Select(d => d.Cull).Order());

        global::Platform.Graphics.InvertCulling = true;
        host.Step();
        Assert.Equal(new[] { CullMode.Back, CullMode.Front }, Gpu.LastFrame.Select(d => d.Cull).Order());
        Assert.Equal(2, Gpu.LastFrame.Count);
    }

    [Fact]
    public void A_destroyed_mesh_is_no_longer_drawn()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var quad = Primitives.Create(PrimitiveType.Quad);
        // The clone gives the test a mesh of its own to destroy, apart from the one Primitives.Get
        // returned.
        var mesh = Primitives.Get(PrimitiveType.Quad).Clone();
        quad.GetComponent<MeshFilter>()!.Mesh = mesh;
        host.Step();
        Assert.Single(Gpu.LastFrame);

        Mesh.Destroy(mesh);
        host.Step();
        Assert.True(mesh.IsDestroyed);
        // The object and its renderer are still alive here; the destroyed mesh alone must keep the
        // draw out of the frame.
        Assert.Empty(Gpu.LastFrame);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main_camera()
    {
        var a = new SceneObject("a") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var b = new SceneObject("b") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject("c").AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // An inactive object rules its camera out just as a disabled component does. Camera c is
        // enabled but untagged, so nothing is left to choose.
        b.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Projection_and_view_overrides_last_until_reset_and_the_view_looks_along_minus_z()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        // From z = -5 the origin lies 5 units ahead, which is -5 in view space, while the viewport
        // point below reports the same distance as +5.
        var inFront = Vector4.Transform(new Vector4(0, 0, 0, 1), camera.WorldToCameraMatrix);
        Assert.Equal(-5, inFront.Z, 4);
        Assert.Equal(new Vector3(0.5f, 0.5f, 5), camera.WorldToViewportPoint(Vector3.Zero));
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 0, 0)).X > 0.5f, "+x is to the right");

        // With row vectors the scale on the right acts after the projection and negates clip-space
        // x, so a point right of the viewport's middle moves as far to the left of it.
        var flipped = camera.ProjectionMatrix * Matrix4x4.CreateScale(-1, 1, 1);
        camera.ProjectionMatrix = flipped;
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 0, 0)).X < 0.5f);
        camera.ResetProjectionMatrix();
        Assert.Equal(camera.DefaultProjection(), camera.ProjectionMatrix);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_freed_after_a_few_idle_frames()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        // The second release must not enter the texture twice; otherwise both requests below would
        // hand out the same texture to two owners.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32));
        RenderTexture.ReleaseTemporary(a);
        // The idle frames must exceed PoolFrames before the texture is freed. The other texture
        // was not released, so it does not count as pooled.
        host.Run(RenderTexture.PoolFrames + 2);
        Assert.True(a.IsDisposed);
        Assert.Equal(0, RenderTexture.PooledCount);
    }

    private static Camera MakeCamera(string name, float depth, List<string> log)
    {
        var obj = new SceneObject(name);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        // The listener gets the shared list before the first step; until then it would write to
        // its own private one.
        obj.AddComponent<LoggingListener>().Log = log;
        return camera;
    }

    private sealed class LoggingListener : Behaviour, ICameraListener
    {
        public List<string> Log = new();

        public void OnPreCull(Camera camera) => Log.Add(camera.SceneObject.Name + " pre-cull");
        public void OnPreRender(Camera camera) => Log.Add(camera.SceneObject.Name + " pre-render");
        public void OnPostRender(Camera camera) => Log.Add(camera.SceneObject.Name + " post-render");
    }

    private sealed class LoggingEffect : Behaviour, IImageEffect
    {
        private string name = "";
        private List<string> log = new();

        public void Init(string n, List<string> l) { name = n; log = l; }

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // A blit reads one texture while writing the other, so they must differ. The check
            // stands before the log entry: if it throws, the name is missing and the test's order
            // check fails even if the exception is caught on the way.
            Assert.NotSame(source, destination);
            log.Add(name);
            // The effect has to pass the picture on itself, since the next effect or the closing
            // copy reads what was written here.
            global::Platform.Graphics.Blit(source, destination);
        }
    }
}
