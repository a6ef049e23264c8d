using System.Numerics;

namespace Platform;

/// <summary>
/// Renders the renderers of the layers in its culling mask, as seen from its object, into its viewport of the
/// screen or of <see cref="TargetTexture"/>; cameras draw in the order of <see cref="Depth"/>. Components of the
/// object that implement <see cref="ICameraListener"/> hear each render and those that implement
/// <see cref="IImageEffect"/> form its image step.
/// The scene is left-handed (y up, z forward); the matrices are in System.Numerics' row-vector form (a point p
/// maps to p × M) and follow GL: the camera space of <see cref="WorldToCameraMatrix"/> looks along -z and the
/// projection maps depth to -1..1. Nothing else in the scene is converted.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? projectionOverride;
    private Matrix4x4? viewOverride;

    /// <summary>Drawing order among cameras: lower first, so higher ones draw on top.</summary>
    public float Depth { get; set; }

    /// <summary>The viewport in fractions of the target, origin bottom left: (x, y, width, height).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the viewport's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit n selects object layer n; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where it draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera rendering now, or null outside a render.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in World.Current.Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, in drawing order.</summary>
    public static Camera[] AllCameras => World.Current.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Math.Clamp(Rect.X, 0, 1) * w, y0 = Math.Clamp(Rect.Y, 0, 1) * h;
            float x1 = Math.Clamp(Rect.X + Rect.Width, 0, 1) * w, y1 = Math.Clamp(Rect.Y + Rect.Height, 0, 1) * h;
            return new Rect(MathF.Round(x0), MathF.Round(y0), MathF.Max(0, MathF.Round(x1) - MathF.Round(x0)), MathF.Max(0, MathF.Round(y1) - MathF.Round(y0)));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the viewport (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The projection in use: the one set, else the one of the camera's settings.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? DefaultProjection();
        set => projectionOverride = value;
    }

    /// <summary>World to camera space (GL: the camera looks along -z): the one set, else the one of its object.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => viewOverride ?? DefaultWorldToCamera();
        set => viewOverride = value;
    }

    /// <summary>Goes back to the projection of the camera's settings.</summary>
    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>Goes back to following the camera's object.</summary>
    public void ResetWorldToCameraMatrix() => viewOverride = null;

    /// <summary>Viewport coordinates of a world point: x and y 0..1 from the bottom left, z its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, -view.Z);
        return new Vector3((clip.X / clip.W + 1) / 2, (clip.Y / clip.W + 1) / 2, -view.Z);
    }

    /// <summary>The GL projection of these settings, in row-vector form.</summary>
    public Matrix4x4 DefaultProjection()
    {
        float n = NearClipPlane, f = MathF.Max(FarClipPlane, NearClipPlane + 1e-3f), a = Aspect;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-6f), w = h * a;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1 / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            t / a, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    private Matrix4x4 DefaultWorldToCamera()
    {
        // The inverse of the object's place without scale, then z turned round into GL's camera space.
        var place = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(place, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    private (int W, int H) TargetSize =>
        TargetTexture is { IsDisposed: false } t ? (t.Width, t.Height) : (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
}
