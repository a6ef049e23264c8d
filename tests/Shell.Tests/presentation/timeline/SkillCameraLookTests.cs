/*
 * Checks the clip that places a skill camera relative to a battle station, along with the
 * geometry, station lookup and editor aid around it. The constructor builds one station with five
 * enemy and five friend positions and an owner whose second child is the camera. Look plays a
 * one-second clip on that owner, and the tests read the camera's transform straight afterwards.
 * FightViewState.FriendDoingSkill is static, so Dispose sets it back for the next test.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

public sealed class SkillCameraLookTests : IDisposable
{
    private readonly ClipWorld w = new();
    private readonly Station station;
    private readonly SceneObject camera;
    private readonly SceneObject owner;

    public SkillCameraLookTests()
    {
        var manager = new SceneObject("stations").AddComponent<StationMgr>();
        station = new SceneObject("station").AddComponent<Station>();
        manager.stationList.Add(station);
        for (var i = 0; i < 5; i++)
        {
            station.enemeyStationList.Add(new SceneObject("e" + i) { }.Transform);
            station.friendStationList.Add(new SceneObject("f" + i).Transform);
        }
        // Only the fifth position of each list leaves the origin, so a camera framed from any
        // other index would end up in the wrong place.
        station.enemeyStationList[4].Position = new Vector3(2, 0, 5);
        station.friendStationList[4].Position = new Vector3(-2, 0, -5);
        owner = new SceneObject("rig");
        // Parented first so that cam1 becomes child 1, the index the clip's cam1 choice resolves
        // to.
        new SceneObject("cam0").Transform.SetParent(owner.Transform);
        camera = new SceneObject("cam1");
        camera.Transform.SetParent(owner.Transform);
    }

    public void Dispose()
    {
        FightViewState.FriendDoingSkill = false;
        w.Dispose();
    }

    private void Look(bool lookDefender, Vector3 stand, Vector3 look, cameraType which = cameraType.cam1)
    {
        var timeline = new TimelineAsset();
        timeline.AddClip(new SkillCameraLookAsset { lookDefender = lookDefender, standOffset = stand, lookOffset = look, cameratype = which }, 0, 1);
        // Repeated calls within a test share one director, and Stop ends the clip of the previous
        // call before the next begins.
        var player = owner.GetComponent<PlayableDirector>() ?? owner.AddComponent<PlayableDirector>();
        player.Stop();
        player.Play(timeline);
    }

    [Fact]
    public void A_friend_acting_mirrors_stand_and_look_across_the_anchor_and_logs_both()
    {
        FightViewState.FriendDoingSkill = true;
        // A friend acts and the defenders are framed, so the anchor is the enemy position (2, 0,
        // 5). Adding the offsets gives stand (3, 3, 1) and look (2, 1, 7). Mirroring changes only
        // z, across the anchor's 5: 2 * 5 - 1 = 9 and 2 * 5 - 7 = 3.
        Look(true, new Vector3(1, 3, -4), new Vector3(0, 1, 2));
        Assert.Equal(new Vector3(3, 3, 9), camera.Transform.Position);
        var forward = camera.Transform.Forward;
        var expected = Vector3.Normalize(new Vector3(2, 1, 3) - new Vector3(3, 3, 9));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, "looks along " + forward);
        Assert.Equal(["原stand(3.0, 3.0, 1.0),look(2.0, 1.0, 7.0)", "镜像stand(3.0, 3.0, 9.0),look(2.0, 1.0, 3.0)"], w.Texts(LogType.Log).Where(t => t.Contains("stand")));
    }

    [Theory]
    // friend acting, look at defenders, the side framed, mirrored
    [InlineData(true, true, "enemy", true)]
    [InlineData(true, false, "friend", true)]
    [InlineData(false, true, "friend", false)]
    [InlineData(false, false, "enemy", false)]
    public void The_framed_side_follows_who_acts_and_whom_to_look_at(bool friend, bool lookDefender, string side, bool mirrored)
    {
        FightViewState.FriendDoingSkill = friend;
        Look(lookDefender, new Vector3(0, 2, 1), new Vector3(0, 0, 3));
        var anchor = side == "enemy" ? new Vector3(2, 0, 5) : new Vector3(-2, 0, -5);
        // The stand offset has z = 1, which mirroring turns into -1. For the enemy anchor at z = 5
        // that is 4 mirrored and 6 otherwise.
        var z = mirrored ? anchor.Z - 1 : anchor.Z + 1;
        Assert.Equal(new Vector3(anchor.X, 2, z), camera.Transform.Position);
    }

    [Fact]
    public void Without_five_positions_the_camera_is_its_own_anchor_and_without_a_station_or_camera_nothing_moves()
    {
        station.friendStationList.RemoveAt(4); // an enemy acts and the defenders are framed: the friend list
        // With four positions left, the offset is added to the camera's own position, so two
        // starts of +1 take it from z = 0 to z = 2.
        Look(true, new Vector3(0, 0, 1), new Vector3(0, 0, 5));
        Look(true, new Vector3(0, 0, 1), new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0, 0, 2), camera.Transform.Position); // each start moves it on by the offset

        // The list holds one station, so index 1 selects none; the index goes back to 0 so that
        // the next case fails for its own reason only.
        StationMgr.Singleton!.stationIdx = 1;
        Look(true, new Vector3(0, 0, 1), new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0, 0, 2), camera.Transform.Position);
        StationMgr.Singleton.stationIdx = 0;

        // Detaching cam1 leaves cam0 as the only child.
        owner.Transform.GetChild(1).SetParent(null);
        Look(true, new Vector3(0, 0, 1), new Vector3(0, 0, 5)); // the owner has no child 1 now
        Assert.Equal(new Vector3(0, 0, 2), camera.Transform.Position);
    }

    [Theory]
    [InlineData(0)]   // the look point is the stand point
    [InlineData(1)]   // straight down
    public void Looking_along_no_direction_or_straight_down_keeps_the_rotation(int which)
    {
        // A rotation other than the identity, so that a reset would be noticed as well as a
        // change.
        camera.Transform.EulerAngles = new Vector3(10, 20, 0);
        var before = camera.Transform.Rotation;
        Look(true, new Vector3(1, 5, 1), which == 0 ? new Vector3(1, 5, 1) : new Vector3(1, 0, 1));
        Assert.Equal(before, camera.Transform.Rotation);
        // Normalising a zero direction yields NaN, which would then spread into the rotation.
        Assert.False(float.IsNaN(camera.Transform.Rotation.X));
    }

    [Theory]
    // A, B, P, foot of the perpendicular, mirror image
    [InlineData(0, 0, 2, 2, 2, 0, 1, 1, 0, 2)]
    [InlineData(1, 0, 1, 5, 3, 2, 1, 2, -1, 2)]   // vertical line x = 1
    [InlineData(0, 4, 7, 4, 2, 1, 2, 4, 2, 7)]    // horizontal line y = 4
    public void CalcPedal_and_MirrorPoint(float ax, float ay, float bx, float by, float px, float py, float fx, float fy, float mx, float my)
    {
        // The mirror image lies as far beyond the foot as P lies before it, 2 * foot - P. In the
        // first row P (2, 0) has its foot at (1, 1) on the diagonal, giving (0, 2). The vertical
        // line is the case where a slope formula would divide by zero.
        Vector2 a = new(ax, ay), b = new(bx, by), p = new(px, py);
        Assert.Equal(new Vector2(fx, fy), SkillCameraLookBehaviour.CalcPedal(a, b, p));
        Assert.Equal(new Vector2(mx, my), SkillCameraLookBehaviour.MirrorPoint(a, b, p));
    }

    [Fact]
    public void StationNow_is_none_outside_the_list_and_the_manager_enabled_last_stays_the_singleton()
    {
        var manager = StationMgr.Singleton!;
        // Covers one below the list, the first index past its single entry, and one further.
        foreach (var idx in new[] { -1, 1, 2 })
        {
            manager.stationIdx = idx;
            Assert.Null(manager.StationNow);
        }
        manager.stationIdx = 0;
        Assert.Same(station, manager.StationNow);

        var later = new SceneObject("later").AddComponent<StationMgr>();
        // Destroying the newer manager neither clears the singleton nor hands it back to the
        // earlier one.
        SceneObject.DestroyImmediate(later.SceneObject);
        Assert.Same(later, StationMgr.Singleton);
    }

    [Fact]
    public void The_assist_aid_meets_the_ground_gives_the_offsets_and_a_ray_along_the_ground_gives_none()
    {
        // From a height of 4, a ray falling as fast as it advances lands at (0, 0, 4). Subtracting
        // the anchor (2, 0, 5) gives the look offset (-2, 0, -1), and subtracting it from the
        // camera position gives the stand offset (-2, 4, -5).
        var r = AssistCamera.Offsets(new Vector3(0, 4, 0), Vector3.Normalize(new Vector3(0, -1, 1)), new Vector3(2, 0, 5))!.Value;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), r.Point) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, -1), r.LookAtOffset) < 1e-4f);
        Assert.Equal(new Vector3(-2, 4, -5), r.StandOffset);
        // A horizontal ray never comes down to the ground, so there is no point to measure from.
        Assert.Null(AssistCamera.Offsets(new Vector3(0, 4, 0), Vector3.UnitX, Vector3.Zero));

        // In the editor it runs on the overlay pass, once the station has five enemy and three assist positions.
        AppInfo.IsPlaying = false;
        var aid = new SceneObject("hand cam").AddComponent<AssistCamera>();
        aid.Transform.Position = new Vector3(0, 4, 0);
        aid.Transform.LookAt(new Vector3(0, 0, 4));
        w.Host.Step();
        // The assist list is still empty, so the aid has drawn no line.
        Assert.Null(aid.Line);
        for (var i = 0; i < 3; i++) station.assistStationList.Add(new SceneObject("a" + i).Transform);
        w.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(-2, 0, -1), aid.LookAtOffset) < 1e-4f);
        Assert.Equal((aid.Transform.Position, aid.point), aid.Line);
    }
}
