/*
 * Checks three camera components on a headless host: LerpCamera's dragging, limits and grid
 * lookup, StageCameraView's switch between two cameras, and MirrorCamera's flipped drawing. Each
 * test builds its scene from bare objects, calls the component or steps the host, then reads
 * transforms, camera flags or the recorded draw. The host is made anew for each test, but
 * StageCameraView keeps its cameras in static fields, so Dispose clears those as well.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Statics outlive the test instance; left set, they would hand cameras of a disposed host
        // to the next test.
        StageCameraView.UICamera = null;
        StageCameraView.OrgUICamera = null;
        host.Dispose();
    }

    private static readonly float Sin20 = MathF.Sin(20 * MathF.PI / 180), Cos20 = MathF.Cos(20 * MathF.PI / 180);

    /// <summary>
    /// The rows fix the rounding and the choice of axis: 1.5 and 2.5 both give 2 and -3.5 gives -4,
    /// so halves go to the even number. 1.4 gives no movement at all, and on the tie (3, 3) the
    /// vertical drag wins, filling ry and leaving rx at 0.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0.3f, 0f, 0f)]
    [InlineData(1.5f, 0f, 0f, 2f)]
    [InlineData(2.5f, 0f, 0f, 2f)]
    [InlineData(-3.5f, 1f, 0f, -4f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void A_drag_moves_the_observed_object_by_its_rounded_dominant_axis_turned_twenty_degrees(float dx, float dy, float ry, float rx)
    {
        var (rig, target) = Rig();
        rig.SetPositionOffSize(new Vector2(dx, dy));
        // Local step (ry, 0, rx) x 0.025, turned 20 degrees about the downward axis.
        float sx = ry * 0.025f, sz = rx * 0.025f;
        // For rx = 2 the step is sz = 0.05, so the target moves by about -0.017 in x and 0.047 in
        // z while its height stays 1.
        var expected = new Vector3(sx * Cos20 - sz * Sin20, 1, sx * Sin20 + sz * Cos20);
        Assert.True(Vector3.Distance(expected, target.Position) < 1e-5f, "expected " + expected + ", got " + target.Position);
    }

    [Fact]
    public void The_late_step_clamps_to_the_chosen_limits_unless_moving_and_remembers_the_position()
    {
        var (rig, target) = Rig();
        rig.SetPosition(50, -60);
        host.Step();
        Assert.Equal(new Vector3(10, 1, -48), target.Position);

        rig.is20 = false;
        rig.TargetMaxX16 = 0;
        rig.SetMoveState(true);
        rig.SetPosition(50, 0);
        host.Step();
        Assert.Equal(new Vector3(50, 1, 0), target.Position);
        // No step runs between these two calls, so SetClosePosition has to go back to the position
        // kept by the last step, (50, 1, 0), and not to (3, 1, 3).
        rig.SetPosition(3, 3);
        rig.SetClosePosition();
        Assert.Equal(new Vector3(50, 1, 0), target.Position);
        rig.SetMoveState(false);
        // With moving off, the same 50 is cut to 0, the TargetMaxX16 that applies once is20 is
        // false.
        host.Step();
        Assert.Equal(new Vector3(0, 1, 0), target.Position);
    }

    [Fact]
    public void Grid_nodes_are_mapped_by_the_number_in_their_names_once()
    {
        var root = new SceneObject("grids");
        foreach (var name in new[] { "3", "x", "12", " 7 " }) new SceneObject(name).Transform.SetParent(root.Transform, false);
        var rig = new SceneObject("rig");
        // Kept off until GridsRoot is set, because the map is built on activation; the later Init
        // must leave that map as it is.
        rig.SetActive(false);
        var lerp = rig.AddComponent<LerpCamera>();
        lerp.GridsRoot = root.Transform;
        rig.SetActive(true);

        // A name that is no number lands on key 0, and " 7 " is read as 7 despite its spaces.
        Assert.Equal(new[] { 0, 3, 7, 12 }, lerp.gridMap!.Keys.Order());
        Assert.Equal("x", lerp.gridMap[0].SceneObject.Name);
        new SceneObject("99").Transform.SetParent(root.Transform, false);
        lerp.Init();
        Assert.False(lerp.gridMap.ContainsKey(99));
    }

    [Fact]
    public void Apply_places_the_perspective_camera_for_the_screen_and_switches_to_it()
    {
        var stage = new SceneObject("stage") { Tag = "UI" }.AddComponent<Camera>();
        stage.Orthographic = true;
        stage.Enabled = false;
        var view = new SceneObject("view");
        var camera = view.AddComponent<Camera>();
        // Adding the component is enough to register both cameras, even though the one on the
        // object tagged UI is disabled.
        view.AddComponent<StageCameraView>();
        Assert.Same(camera, StageCameraView.UICamera);
        Assert.Same(stage, StageCameraView.OrgUICamera);
        camera.Orthographic = true;

        Screen.Reset(1920, 1080);
        StageCameraView.Apply();

        var p = camera.Transform.LocalPosition;
        Assert.Equal(8.88f, p.X, 5);
        Assert.Equal(-5f, p.Y);
        Assert.Equal(-8.660254f, p.Z, 5);
        Assert.False(camera.Orthographic);
        Assert.True(camera.Enabled);
        Assert.False(stage.Enabled);

        // With the stage camera on, Apply leaves both switches alone; a screen without height moves nothing.
        StageCameraView.ChangeCamera(true);
        Screen.Reset(1920, 0);
        StageCameraView.Apply();
        Assert.Equal(p, camera.Transform.LocalPosition);
        Assert.True(stage.Enabled);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void The_mirror_flips_its_projection_and_inverts_culling_only_while_its_camera_draws()
    {
        var obj = new SceneObject("mirror");
        var camera = obj.AddComponent<Camera>();
        var mirror = obj.AddComponent<MirrorCamera>();
        mirror.flipHorizontal = true;
        // The culling flag is global, so it is read twice: by the probe as the camera is about to
        // draw, and after the step, when it must be false again.
        var probe = obj.AddComponent<CullingProbe>();
        Primitives.Create(PrimitiveType.Quad);

        host.Step();

        Assert.True(probe.DuringRender);
        Assert.False(global::Platform.Graphics.InvertCulling);
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 0, 5)).X < 0.5f, "+x lands on the left");
        var draw = Assert.Single(((HeadlessGraphics)global::Platform.Graphics.Backend).LastFrame);
        Assert.Equal(CullMode.Front, draw.Cull);
    }

    /// <summary>
    /// Flow2 is the object the tests watch; it starts at height 1 so that a change of height would
    /// show.
    /// </summary>
    private (LerpCamera Rig, Transform Target) Rig()
    {
        var flow = new SceneObject("flow").Transform;
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0, 1, 0);
        var rig = new SceneObject("rig").AddComponent<LerpCamera>();
        rig.Flow = flow;
        rig.Flow2 = target;
        return (rig, target);
    }

    private sealed class CullingProbe : Behaviour, ICameraListener
    {
        public bool DuringRender;

        public void OnPreRender(Camera camera) => DuringRender = global::Platform.Graphics.InvertCulling;
    }
}
