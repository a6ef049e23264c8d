/*
 * Drives a frame from the world's cameras down to single draw calls on the graphics back end.
 * RenderFrame picks the main light, then hands each enabled camera to Render, which calls the
 * camera's listeners and draws the scene either straight to the target or through a chain of image
 * effects. DrawScene asks Collect for a sorted list of submeshes and issues one draw per pass of
 * each. The light and the item list are static state shared between these steps, so cameras are
 * rendered one after another, never nested. Exceptions from a camera, listener or effect are
 * logged where they occur and the rest of the frame goes on.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Renders every enabled camera of the world once per frame, in depth order: listeners' pre-cull, culling by
/// layer, pre-render, opaque renderers then transparent ones (sorting layer, order, queue; transparent ones far to
/// near), the image step through pooled render textures, post-render.
/// </summary>
internal static class RenderPipeline
{
    /// <summary>
    /// Scratch list reused by each DrawScene call: Collect fills and sorts it, and DrawScene
    /// empties it before returning, even after an exception.
    /// </summary>
    private static readonly List<Item> Items = new();
    /// <summary>
    /// Chosen once per frame so its cameras agree on the main light. It stays set after the frame,
    /// which is why Globals checks that it has not been destroyed.
    /// </summary>
    private static Light? frameLight;

    public static void RenderFrame(World world)
    {
        var backend = Graphics.Backend;
        backend.BeginFrame();
        try
        {
            frameLight = Light.Main;
            // The array is a snapshot, so listeners may add or remove cameras during the loop.
            // OrderBy is stable: cameras of equal depth keep the world's order.
            var cameras = world.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
            foreach (var camera in cameras)
            {
                try
                {
                    Render(world, camera);
                }
                catch (Exception e)
                {
                    EngineConsole.Exception(e);
                }
                finally
                {
                    Camera.Current = null;
                }
            }
        }
        finally
        {
            // Runs even when the frame fails, so a frame that was begun is also ended; the draw
            // count is read before that.
            Graphics.DrawCallsLastFrame = backend.DrawCalls;
            backend.EndFrame();
            RenderTexture.TrimPool(all: false);
        }
    }

    /// <summary>The frame's values for a target of that size seen from that position.</summary>
    public static RenderGlobals Globals(float width, float height, Vector3 cameraPosition)
    {
        // Without a usable light, shaders get a direction straight up and a black colour, so the
        // light adds nothing.
        Vector4 dir = new(0, 1, 0, 0), color = Vector4.Zero;
        if (frameLight is { IsDestroyed: false } light)
        {
            var towards = -light.Transform.Forward;
            dir = new Vector4(towards, 0);
            var c = light.Color;
            color = new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1);
        }
        var (sky, equator, ground) = Lighting.AmbientColors();
        var f = Lighting.FogColor;
        // Shifted by one so that 0 can mean no fog: a FogMode of value 0 reaches the shader as 1.
        float mode = Lighting.Fog ? 1 + (int)Lighting.FogMode : 0;
        // Sizes are at least 1 because RenderGlobals divides by them. The single flat ambient
        // value is the equator colour.
        return new RenderGlobals(GameTime.Time, MathF.Max(1, width), MathF.Max(1, height), dir, color, V(equator), cameraPosition)
        {
            AmbientSky = V(sky),
            AmbientEquator = V(equator),
            AmbientGround = V(ground),
            FogColor = new Vector4(f.R, f.G, f.B, f.A),
            FogParams = new Vector4(Lighting.FogDensity, Lighting.FogStartDistance, Lighting.FogEndDistance, mode),
        };
    }

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    private static void Render(World world, Camera camera)
    {
        Camera.Current = camera;
        var listeners = camera.SceneObject.GetComponents<ICameraListener>();
        foreach (var l in listeners) Hear(l, static (x, c) => x.OnPreCull(c), camera);
        // A pre-cull listener may have switched the camera off; it then gets neither pre-render
        // nor post-render.
        if (!camera.IsActiveAndEnabled) return;

        var viewport = camera.PixelRect;
        if (viewport.Width < 1 || viewport.Height < 1) return;
        foreach (var l in listeners) Hear(l, static (x, c) => x.OnPreRender(c), camera);

        // Post-render always runs, so a listener that changed device state (inverted culling) can put it back.
        try
        {
            var effects = camera.SceneObject.GetComponents<IImageEffect>().Where(e => e is not Behaviour b || b.IsActiveAndEnabled).ToArray();
            // A disposed target texture is treated as if none were set.
            var target = camera.TargetTexture is { IsDisposed: false } t ? t : null;
            if (effects.Length == 0 || !Graphics.SupportsImageEffects)
            {
                DrawScene(world, camera, target, viewport);
            }
            else
            {
                // Fractions are cut off, so 800.6 becomes 800. The scene is drawn at the texture's
                // origin; the viewport's offset is applied only by the final blit.
                int w = (int)viewport.Width, h = (int)viewport.Height;
                var source = RenderTexture.GetTemporary(w, h);
                DrawScene(world, camera, source, new Rect(0, 0, w, h));
                foreach (var effect in effects)
                {
                    // Taken while source is still held, so the two differ. With two effects, the
                    // scene goes to A, the first effect draws A to B, A is released, and the
                    // second may get A back as its destination.
                    var destination = RenderTexture.GetTemporary(w, h);
                    try
                    {
                        effect.OnRenderImage(source, destination);
                    }
                    catch (Exception e)
                    {
                        EngineConsole.Exception(e);
                        // Passes the picture on unchanged, so a failing effect drops out without
                        // breaking the chain.
                        Graphics.Blit(source, destination);
                    }
                    RenderTexture.ReleaseTemporary(source);
                    source = destination;
                }
                Graphics.BlitInto(source, target, viewport, null, 0);
                RenderTexture.ReleaseTemporary(source);
            }
        }
        finally
        {
            foreach (var l in listeners) Hear(l, static (x, c) => x.OnPostRender(c), camera);
        }
    }

    private static void Hear(ICameraListener listener, Action<ICameraListener, Camera> call, Camera camera)
    {
        // Checked at every call, so a listener disabled between two stages misses the later one.
        // Listeners that are not Behaviours are always called.
        if (listener is Behaviour b && !b.IsActiveAndEnabled) return;
        try
        {
            call(listener, camera);
        }
        catch (Exception e)
        {
            EngineConsole.Exception(e);
        }
    }

    private static void DrawScene(World world, Camera camera, RenderTexture? target, Rect viewport)
    {
        var backend = Graphics.Backend;
        backend.BeginTarget(target, viewport);
        try
        {
            if (camera.ClearFlags != CameraClearFlags.Nothing)
                backend.Clear(camera.ClearFlags == CameraClearFlags.SolidColor, true, camera.BackgroundColor);
            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            var eye = camera.Transform.Position;
            backend.SetCamera(view, projection, Globals(viewport.Width, viewport.Height, eye));
            Collect(world, camera, eye);
            foreach (var item in Items)
            {
                var passes = item.Material.Shader.Passes;
                var (keywords, key) = item.Material.Variant();
                for (int p = 0; p < passes.Count; p++)
                {
                    // When a variant does not compile, used is the copy shader's pass, so the
                    // state below must come from used and not from passes[p].
                    var program = passes[p].Program(backend, keywords, key, out var used);
                    var cull = used.Cull;
                    // Mirroring and inverted culling cancel out: only one of them alone swaps
                    // front and back. Off stays off.
                    if (item.Flipped ^ Graphics.InvertCulling)
                        cull = cull switch { CullMode.Back => CullMode.Front, CullMode.Front => CullMode.Back, _ => CullMode.Off };
                    backend.Draw(item.Mesh, item.Submesh, item.Material, used, program, item.Model, new DrawState(cull, used.Blend, used.ZWrite, used.ZTest));
                }
            }
        }
        finally
        {
            Items.Clear();
            backend.EndTarget();
        }
    }

    private static void Collect(World world, Camera camera, Vector3 eye)
    {
        int mask = camera.CullingMask;
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            int layer = r.SceneObject.Layer;
            // The range test comes first because C# shifts an int by the count modulo 32: layer 32
            // would otherwise pass as layer 0.
            if (layer is < 0 or > 31 || (mask & (1 << layer)) == 0) continue;
            if (r.DrawnMesh is not { VertexCount: > 0, IsDestroyed: false } mesh) continue;
            var materials = r.Slots;
            if (materials.Length == 0) continue;
            var model = r.Transform.LocalToWorld;
            // A mirroring scale turns every triangle's winding round.
            bool flipped = model.GetDeterminant() < 0;
            // Measured from the object's origin, the matrix's translation. Squared distance sorts
            // the same way without a square root.
            float distance = Vector3.DistanceSquared(new Vector3(model.M41, model.M42, model.M43), eye);
            int layerOrder = r.SortingLayerID;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Submeshes beyond the last slot reuse it: three submeshes with two materials draw
                // with 0, 1, 1.
                var m = materials[Math.Min(s, materials.Length - 1)];
                if (m is null || m.IsDestroyed) continue;
                Items.Add(new Item(mesh, s, m, model, flipped, layerOrder, r.SortingOrder, m.RenderQueue, distance));
            }
        }
        // The opaque and transparent split outranks sorting layers: queue 3000 in layer 0 draws
        // after queue 2000 in layer 5. The sort is not stable, so full ties have no fixed order.
        Items.Sort(static (a, b) =>
        {
            bool at = a.Queue >= 2500, bt = b.Queue >= 2500;
            if (at != bt) return at ? 1 : -1;
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            // Transparent far to near; opaque grouped by material so its values are uploaded once.
            return at ? b.Distance.CompareTo(a.Distance) : a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
        });
    }

    private readonly record struct Item(Mesh Mesh, int Submesh, Material Material, Matrix4x4 Model, bool Flipped, int Layer, int Order, int Queue, float Distance);
}
