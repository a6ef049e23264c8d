using System.Numerics;

namespace Platform;

/// <summary>
/// A small particle emitter: <see cref="EmissionRate"/> particles a second leave the object's origin upwards
/// (within a cone about its y axis) at <see cref="StartSpeed"/>, live <see cref="StartLifetime"/> seconds and are
/// drawn as squares of <see cref="StartSize"/> in <see cref="StartColor"/>, turned towards the camera. Particles
/// live in the object's own space, so its scale scales their spread, speed and size. Scaled game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Upper bound of <see cref="MaxParticles"/>, so a bad value cannot allocate without end.</summary>
    public const int ParticleLimit = 10000;

    private const float ConeHalfAngle = 25f * MathF.PI / 180f;

    private readonly List<Particle> particles = new();
    private readonly Mesh mesh = new("Particles");
    private float toEmit;
    private int meshFrame = -1;
    private Camera? meshCamera;

    [field: Authored]
    public float EmissionRate { get; set; } = 10;

    [field: Authored]
    public float StartLifetime { get; set; } = 1;

    [field: Authored]
    public float StartSize { get; set; } = 0.2f;

    [field: Authored]
    public float StartSpeed { get; set; } = 1;

    [field: Authored]
    public Color StartColor { get; set; } = Color.White;

    [field: Authored]
    public int MaxParticles { get; set; } = 100;

    [field: Authored]
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => particles.Count;

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => particles.Clear();

    protected internal override void Awake()
    {
        SharedMaterial ??= new Material(Shader.Find(BuiltInShaders.AdditiveName)) { Name = "Default-Particle" };
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        float dt = GameTime.DeltaTime;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying || EmissionRate <= 0 || StartLifetime <= 0)
        {
            toEmit = 0;
            return;
        }
        toEmit += EmissionRate * dt;
        int max = Math.Clamp(MaxParticles, 0, ParticleLimit);
        while (toEmit >= 1)
        {
            toEmit -= 1;
            if (particles.Count >= max) continue;
            particles.Add(new Particle { Velocity = Direction() * StartSpeed, Lifetime = StartLifetime, Size = StartSize, Color = StartColor });
        }
    }

    protected internal override void OnDestroy() => Mesh.Destroy(mesh);

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (particles.Count == 0) return null;
            var camera = Camera.Current;
            if (meshFrame != GameTime.FrameCount || !ReferenceEquals(meshCamera, camera)) Build(camera);
            return mesh;
        }
    }

    private static Vector3 Direction()
    {
        float angle = EngineRandom.Range(0, ConeHalfAngle);
        float around = EngineRandom.Range(0, 2 * MathF.PI);
        float s = MathF.Sin(angle);
        return new Vector3(s * MathF.Cos(around), MathF.Cos(angle), s * MathF.Sin(around));
    }

    private void Build(Camera? camera)
    {
        meshFrame = GameTime.FrameCount;
        meshCamera = camera;
        // The camera's right and up seen in the object's space, without its scale, which the drawing applies.
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        var right = camera is null ? Vector3.UnitX : Vector3.Transform(camera.Transform.Right, toLocal);
        var up = camera is null ? Vector3.UnitY : Vector3.Transform(camera.Transform.Up, toLocal);
        var facing = Vector3.Cross(right, up);
        int n = particles.Count;
        var v = new Vector3[4 * n];
        var normals = new Vector3[4 * n];
        var uv = new Vector2[4 * n];
        var colors = new Color[4 * n];
        var tris = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            var p = particles[i];
            var r = right * (p.Size / 2);
            var u = up * (p.Size / 2);
            int k = 4 * i;
            v[k] = p.Position - r - u;
            v[k + 1] = p.Position - r + u;
            v[k + 2] = p.Position + r + u;
            v[k + 3] = p.Position + r - u;
            uv[k] = new Vector2(0, 0);
            uv[k + 1] = new Vector2(0, 1);
            uv[k + 2] = new Vector2(1, 1);
            uv[k + 3] = new Vector2(1, 0);
            for (int j = 0; j < 4; j++)
            {
                normals[k + j] = -facing;
                colors[k + j] = p.Color;
            }
            // Clockwise seen from the camera.
            int t = 6 * i;
            tris[t] = k; tris[t + 1] = k + 1; tris[t + 2] = k + 2;
            tris[t + 3] = k; tris[t + 4] = k + 2; tris[t + 5] = k + 3;
        }
        mesh.Vertices = v;
        mesh.Normals = normals;
        mesh.UV = uv;
        mesh.Colors = colors;
        mesh.Triangles = tris;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
