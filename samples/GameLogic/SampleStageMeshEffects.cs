using System.Numerics;
using Platform;
using Shell;

namespace GameLogic;

/// <summary>
/// The stage's material and mesh effects: a crate that dissolves and comes back every few seconds, a banner whose
/// striped picture scrolls, and a bending two-bone column that circles the middle and leaves afterimages.
/// </summary>
internal static class SampleStageMeshEffects
{
    public static void Add(SceneObject stage)
    {
        AddDissolving(stage);
        AddBanner(stage);
        AddTrail(stage);
    }

    private static void AddDissolving(SceneObject stage) => stage.AddComponent<Redissolve>();

    private static void AddBanner(SceneObject stage)
    {
        var banner = Primitives.Create(PrimitiveType.Quad, "scrolling banner");
        banner.Transform.SetParent(stage.Transform, false);
        banner.Transform.LocalPosition = new Vector3(0, 3.6f, 5.5f);
        banner.Transform.LocalScale = new Vector3(6, 1.4f, 1);
        banner.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var m = new Material(Shader.Find("Engine/Unlit")) { MainTexture = Stripes(), MainTextureScale = new Vector2(4, 1) };
        banner.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        var scroll = banner.AddComponent<UVScroller>();
        scroll.speedX = 0.4f;
        scroll.speedY = 0;
        // Seen from both sides: the back is the same banner turned round.
        var back = Primitives.Create(PrimitiveType.Quad, "scrolling banner back");
        back.Transform.SetParent(banner.Transform, false);
        back.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        back.GetComponent<MeshRenderer>()!.SharedMaterial = m;
    }

    private static void AddTrail(SceneObject stage)
    {
        var pivot = new SceneObject("trail pivot");
        pivot.Transform.SetParent(stage.Transform, false);
        pivot.AddComponent<SelfRotate>().y = 70;
        var walker = new SceneObject("walker");
        walker.SetActive(false);
        walker.Transform.SetParent(pivot.Transform, false);
        walker.Transform.LocalPosition = new Vector3(3.2f, 0, 0);

        var lower = new SceneObject("hip").Transform;
        lower.SetParent(walker.Transform, false);
        var upper = new SceneObject("waist").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("column");
        body.Transform.SetParent(walker.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Column(out var weights);
        skin.BoneWeights = weights;
        skin.Bones = [lower, upper];
        skin.SharedMaterial = new Material(Shader.Find("Engine/Lit")) { Color = new Color(0.95f, 0.45f, 0.2f) };
        skin.SetBindPosesFromCurrent();
        upper.SceneObject.AddComponent<Sway>();

        var trail = walker.AddComponent<CanYing>();
        trail.interval = 0.12f;
        trail.lifeCycle = 0.8f;
        trail.mat = new Material(Shader.Find("Tolvo/Transparent")) { Color = new Color(0.5f, 0.8f, 1f, 1f) };
        walker.SetActive(true);
    }

    /// <summary>A square column two units high in eight rings, its lower half on the hip, its upper half bending with the waist.</summary>
    private static Mesh Column(out BoneWeight[] weights)
    {
        const int rings = 9;
        var corners = new[] { new Vector2(-0.3f, -0.3f), new Vector2(-0.3f, 0.3f), new Vector2(0.3f, 0.3f), new Vector2(0.3f, -0.3f) };
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        for (int r = 0; r < rings; r++)
        {
            float y = 2f * r / (rings - 1);
            float up = Math.Clamp((y - 0.6f) / 0.8f, 0, 1);
            foreach (var c in corners)
            {
                v.Add(new Vector3(c.X, y, c.Y));
                w.Add(new BoneWeight(0, 1 - up, 1, up));
            }
        }
        var t = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < 4; s++)
            {
                int a = r * 4 + s, b = r * 4 + (s + 1) % 4, c = a + 4, d = b + 4;
                // Clockwise seen from outside.
                t.AddRange([a, c, d, a, d, b]);
            }
        }
        int top = (rings - 1) * 4;
        t.AddRange([top, top + 1, top + 2, top, top + 2, top + 3]);
        var mesh = new Mesh("column") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        weights = w.ToArray();
        return mesh;
    }

    private static Texture Stripes()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool light = ((x + y) / 8) % 2 == 0;
                int i = 4 * (y * size + x);
                rgba[i] = light ? (byte)250 : (byte)40;
                rgba[i + 1] = light ? (byte)210 : (byte)60;
                rgba[i + 2] = light ? (byte)60 : (byte)140;
                rgba[i + 3] = 255;
            }
        }
        return Texture.FromPng(PngFile.Encode(size, size, rgba), "stripes")!;
    }

    /// <summary>
    /// Spawns the authored crate of the bundle "stage_crate" (its dissolve material and component come with it) and
    /// spawns it afresh every six seconds, so the stage keeps showing the dissolve.
    /// </summary>
    private sealed class Redissolve : Behaviour
    {
        private const string Crate = "stage_crate";
        private static readonly Vector3 Place = new(-4.5f, 1, -1.5f);
        private SceneObject? crate;
        private float since;

        protected override void Start() => Spawn();

        protected override void Update()
        {
            since += GameTime.DeltaTime;
            if (since < 6) return;
            since = 0;
            Spawn();
        }

        protected override void OnDestroy() => Drop();

        private void Spawn()
        {
            Drop();
            // The stage stands at the origin, so its places are world places.
            crate = ResManager.Singleton.LoadGoSync(Crate, Place, Quaternion.CreateFromYawPitchRoll(25 * MathF.PI / 180, 0, 0));
            crate?.Transform.SetParent(Transform, true);
        }

        private void Drop()
        {
            if (crate is null) return;
            SceneObject.DestroyImmediate(crate);
            crate = null;
            ResManager.Singleton.ReturnObj(Crate);
        }
    }

    /// <summary>Bends the waist to and fro.</summary>
    private sealed class Sway : Behaviour
    {
        protected override void Update() => Transform.LocalEulerAngles = new Vector3(0, 0, 40 * MathF.Sin(GameTime.Time * 3));
    }
}
