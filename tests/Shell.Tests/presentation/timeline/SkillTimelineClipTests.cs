/*
 * Checks the other timeline clips of a skill: switching a node, spawning an object, playing an
 * animation, playing a sound and moving along a path. Each test builds a timeline, by hand or from
 * JSON, plays it on a director from ClipWorld and steps the host past the moments of interest.
 * Much of it concerns ends: a clip may run out, be paused or be restarted, and the resource
 * manager's refNum must then return to 0. Clips find their node through a director reference or a
 * stored path such as "Hero/Fx/Hit".
 */
using System.Numerics;
using System.Text;
using Platform;

namespace Shell.Tests.presentation;

public sealed class SkillTimelineClipTests : IDisposable
{
    private readonly ClipWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the chain Hero/Fx/Hit; tests rely on exactly these names in their stored paths.
    /// </summary>
    private static (SceneObject Hero, SceneObject Hit) HeroTree()
    {
        var hero = new SceneObject("Hero");
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(hero.Transform);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(fx.Transform);
        return (hero, hit);
    }

    [Fact]
    public void A_resolved_node_writes_its_path_into_the_asset_and_with_the_reference_cleared_the_stored_path_finds_it()
    {
        var (_, hit) = HeroTree();
        var asset = new ActiveGoPlayableAsset { value = false, node = new ExposedReference<Transform>("hit") };
        var timeline = new TimelineAsset();
        timeline.AddClip(asset, 0, 1);
        var player = w.Director();
        player.SetReferenceValue("hit", hit);
        player.Play(timeline);
        // Playing writes to the asset itself, so the path outlives this play and is there when the
        // reference is gone.
        Assert.Equal("Hero/Fx/Hit", asset.path);
        Assert.False(hit.ActiveSelf);

        player.Stop();
        // Switched on again so that the second play has something to change.
        hit.SetActive(true);
        player.ClearReferenceValue("hit");
        player.Play();
        Assert.Equal("Hero/Fx/Hit", asset.path);
        var behaviour = (ActiveGoPlayableBeheviour)player.Graph!.Behaviours[0];
        Assert.False(hit.ActiveSelf); // found by the path
        Assert.Same(hit.Transform, behaviour.node);
        player.Stop();
        Assert.False(hit.ActiveSelf); // the end changes nothing
    }

    [Fact]
    public void In_edit_mode_only_the_activate_clip_acts()
    {
        var (hero, hit) = HeroTree();
        var ani = hero.AddComponent<Platform.Animation>();
        ani.AddClip(new AnimationClip("skill", 1));
        // The fields here are given as text, so nodes can only be found by path; no director
        // references are set.
        var timeline = TimelineAsset.Parse("edit", Encoding.UTF8.GetBytes("""
            {"tracks": [{"clips": [
              {"kind": "ActiveGoPlayableAsset", "start": 0, "duration": 1, "fields": {"path": "Hero/Fx/Hit", "value": false}},
              {"kind": "AddGoPlayableAsset", "start": 0, "duration": 1, "fields": {"goResName": "fx_hit", "path": "Hero"}},
              {"kind": "PlayAniPlayableAsset", "start": 0, "duration": 1, "fields": {"aniName": "skill", "path": "Hero"}},
              {"kind": "PlayAudioPlayableAsset", "start": 0, "duration": 1, "fields": {"audioResName": "snd_hit"}},
              {"kind": "TweenMovePlayableAsset", "start": 0, "duration": 1, "fields": {"path": "Hero", "movePath": [[3, 0, 0]], "moveEase": 6}}]}]}
            """))!;
        Assert.Equal(5, timeline.Tracks[0].Clips.Count);
        AppInfo.IsPlaying = false;
        var player = w.Director();
        player.Play(timeline);
        // 70 steps of 1/60 s make about 1.17 s, past the end of the one-second clips, so both
        // their starts and their ends are covered.
        w.Host.Run(70, 1 / 60f);

        // The node was switched off, while the other four clips left no trace: no load, no
        // animation, no movement and no sound object. The empty error list shows that they stayed
        // quiet about it too.
        Assert.False(hit.ActiveSelf);
        Assert.Empty(w.Loads);
        Assert.False(ani.IsPlaying);
        Assert.Equal(Vector3.Zero, hero.Transform.Position);
        Assert.Null(SceneObject.Find("playable_snd"));
        Assert.Empty(w.Texts(LogType.Error));
    }

    [Fact]
    public void A_spawn_parents_the_object_for_the_clip_and_every_reference_it_took_goes_back_at_the_end()
    {
        var (hero, _) = HeroTree();
        var timeline = new TimelineAsset();
        timeline.AddClip(new AddGoPlayableAsset { goResName = "fx_hit", parentNode = new ExposedReference<Transform>("hero") }, 0, 0.5);
        // Neither the resource nor the node exists. Its record must still come back to 0, as a
        // failed load may not keep a reference.
        timeline.AddClip(new AddGoPlayableAsset { goResName = "fx_missing", path = "Nowhere" }, 0, 0.5);
        var player = w.Director();
        player.SetReferenceValue("hero", hero);
        // Moved away from the origin so that a world placement of (0, 1, 0) would differ from the
        // local one checked below.
        hero.Transform.Position = new Vector3(5, 0, 0);

        // The second round starts from the counts the first one left, so a reference kept by
        // mistake would make the 2 below a 3.
        for (var play = 0; play < 2; play++)
        {
            player.Play(timeline);
            var spawned = hero.Transform.Find("fx_hit")!;
            Assert.Equal(new Vector3(0, 1, 0), spawned.LocalPosition); // its own local placement under the new parent
            // One spawned object accounts for two references while it lives, and the clip's end
            // has to give back both.
            Assert.Equal(2, w.Res.Record("fx_hit")!.refNum);
            // 40 steps of 1/60 s are about 0.67 s, beyond the half-second clip.
            w.Host.Run(40, 1 / 60f);
            Assert.Null(hero.Transform.Find("fx_hit"));
            Assert.True(spawned.SceneObject.IsDestroyed);
            Assert.Equal(0, w.Res.Record("fx_hit")!.refNum);
            Assert.Equal(0, w.Res.Record("fx_missing")!.refNum);
        }
    }

    /// <summary>
    /// With stopOnEnd the sound stops when the clip does; without it, the sound may outlast the
    /// clip until its delayed stop.
    /// </summary>
    private static TimelineAsset Sound(string res, double length, bool stopOnEnd = true, bool loop = false)
    {
        var timeline = new TimelineAsset();
        timeline.AddClip(new PlayAudioPlayableAsset { audioResName = res, stopOnTLEnd = stopOnEnd, loop = loop }, 0, length);
        return timeline;
    }

    /// <summary>
    /// True only while a sound object exists and its source is playing; a destroyed object counts
    /// as silent.
    /// </summary>
    private static bool Sounding => SceneObject.Find("playable_snd") is { } o && o.GetComponent<AudioSource>()!.IsPlaying;

    [Theory]
    // clip length, stop at the clip's end, loop; seconds at which the sound object is still there / is gone
    [InlineData(0.25, true, false, 0.2, 0.3)]   // the clip ends first and stops the sound
    [InlineData(2.0, true, false, 0.55, 0.65)]  // the delayed stop after 0.5 + 0.1 s comes first
    [InlineData(0.25, false, false, 0.55, 0.65)] // kept past the clip's end, stopped by the delayed stop
    [InlineData(2.0, false, true, 1.9, 2.05)]   // looping: not cut after one length, but ended with the clip
    public void A_sound_stops_once_by_whichever_comes_first_and_gives_its_reference_back(double clipLength, bool stopOnEnd, bool loop, double alive, double gone)
    {
        var player = w.Director();
        player.Play(Sound("snd_hit", clipLength, stopOnEnd, loop));
        // Time is measured on the exact real-time clock instead of by counting steps, so the alive
        // and gone limits are compared with the time that has really passed.
        var start = GameTime.RealtimeSinceStartupExact;
        Assert.True(Sounding);
        Assert.Equal(1, w.Res.Record("snd_hit")!.refNum);
        while (GameTime.RealtimeSinceStartupExact - start < alive) w.Host.Step(0.05f);
        Assert.NotNull(SceneObject.Find("playable_snd"));
        while (GameTime.RealtimeSinceStartupExact - start < gone) w.Host.Step(0.05f);
        Assert.Null(SceneObject.Find("playable_snd"));
        Assert.Equal(0, w.Res.Record("snd_hit")!.refNum);
        // Two more seconds take each row past 0.6 s, when the delayed stop is due. A second
        // release would show here as a count other than 0.
        w.Host.Run(40, 0.05f);
        Assert.Equal(0, w.Res.Record("snd_hit")!.refNum); // the other stop did nothing
    }

    [Fact]
    public void A_restart_of_a_sound_kept_past_its_clip_releases_the_earlier_one_and_its_delayed_stop_spares_the_new_one()
    {
        var player = w.Director();
        player.Play(Sound("snd_long", 3, stopOnEnd: false)); // 2 s of sound: its delayed stop is due at 2.1 s
        // Ten steps of 0.05 s bring the clock to 0.5 s; the pause comes here, and the next ten
        // steps reach 1 s.
        w.Host.Run(10, 0.05f);
        player.Pause(); // the clip ends; the sound plays on
        var first = SceneObject.Find("playable_snd")!;
        w.Host.Run(10, 0.05f);
        Assert.True(SceneObject.IsAlive(first));
        player.Play(); // the clip starts again at 1 s: the earlier sound goes with its reference
        var second = SceneObject.Find("playable_snd")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // One reference is left for the new sound: the restart took one and returned the one the
        // earlier sound held.
        Assert.Equal(1, w.Res.Record("snd_long")!.refNum);

        w.Host.Run(30, 0.05f); // 2.5 s: the first start's stop has fired
        // The first start's stop was due at 2.1 s. It must act on its own sound only, or the
        // second would be cut off after 1.1 s.
        Assert.True(SceneObject.IsAlive(second));
        w.Host.Run(14, 0.05f); // 3.2 s: past the second start's stop at 3.1 s
        Assert.False(SceneObject.IsAlive(second));
        Assert.Equal(0, w.Res.Record("snd_long")!.refNum);
    }

    [Fact]
    public void With_sound_switched_off_and_for_a_missing_sound_nothing_plays_and_nothing_is_held()
    {
        PlayAudioPlayableBehaviour.SoundEnable = false;
        w.Director().Play(Sound("snd_hit", 0.5));
        w.Host.Run(20, 0.05f);
        // The switch is tested before loading, so the bundle is not even asked for.
        Assert.Empty(w.Loads);

        PlayAudioPlayableBehaviour.SoundEnable = true;
        w.Director().Play(Sound("snd_missing", 0.5, stopOnEnd: false));
        Assert.Null(SceneObject.Find("playable_snd"));
        // One second of steps passes the end of the half-second clip, where the reference taken
        // for the failed load is returned.
        w.Host.Run(20, 0.05f);
        Assert.Equal(0, w.Res.Record("snd_missing")!.refNum); // no delayed stop was due, so the end gave it back
    }

    [Fact]
    public void The_move_clip_walks_the_path_with_its_animations_and_its_end_stops_the_move_without_the_end_animation()
    {
        var (hero, _) = HeroTree();
        var ani = hero.AddComponent<Platform.Animation>();
        ani.AddClip(new AnimationClip("run", 1));
        ani.AddClip(new AnimationClip("idle", 1));
        var asset = new TweenMovePlayableAsset { moveAniName = "run", moveEndAni = "idle", movePath = [new(2, 0, 0), new(2, 0, 2)], moveTime = 1, parentNode = new("hero") };
        var timeline = new TimelineAsset();
        // The clip lasts half a second longer than the move, so the move completes and gets to its
        // end animation.
        timeline.AddClip(asset, 0, 1.5);
        var player = w.Director();
        player.SetReferenceValue("hero", hero);
        player.Play(timeline);
        Assert.True(ani.IsStatePlaying("run"));
        w.Host.Step(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), hero.Transform.Position); // a quarter of the path's length of 4
        w.Host.Step(0.25f);
        Assert.Equal(new Vector3(2, 0, 0), hero.Transform.Position);
        // Another half second completes the move time of 1 s, covering the second leg from (2, 0,
        // 0) to (2, 0, 2).
        w.Host.Run(2, 0.25f);
        Assert.Equal(new Vector3(2, 0, 2), hero.Transform.Position);
        Assert.True(ani.IsStatePlaying("idle"));

        hero.Transform.Position = Vector3.Zero;
        player.Play(new TimelineAsset());
        ani.Play("run");
        var shortMove = new TimelineAsset();
        // The same asset with half of its move time: the clip's end now cuts the move off.
        shortMove.AddClip(asset, 0, 0.5);
        player.Play(shortMove);
        w.Host.Run(2, 0.25f);
        var stoppedAt = hero.Transform.Position;
        // A full second more would have finished the path if the move were still running.
        w.Host.Run(4, 0.25f);
        Assert.Equal(stoppedAt, hero.Transform.Position); // stopped part way
        // At the latest the cut falls at the halfway point, the corner (2, 0, 0), so x may reach 2
        // but z has not begun to change.
        Assert.True(stoppedAt.X is > 0 and <= 2 && stoppedAt.Z == 0);
        // "idle" belongs to a completed move; being cut off leaves the walking animation as it
        // was.
        Assert.True(ani.IsStatePlaying("run"));
    }

    [Fact]
    public void The_animation_and_move_clips_report_a_node_they_cannot_find()
    {
        var timeline = new TimelineAsset();
        timeline.AddClip(new PlayAniPlayableAsset { aniName = "skill", path = "Ghost/Body" }, 0, 1);
        timeline.AddClip(new TweenMovePlayableAsset { path = "Ghost", movePath = [Vector3.One] }, 0, 1);
        w.Director().Play(timeline);
        // Each clip reports the whole stored path, not just the part that failed, and the lines
        // follow the order in which the clips were added.
        Assert.Equal(["找不到父节点对象>Ghost/Body", "找不到父节点对象>Ghost"], w.Texts(LogType.Error));
    }
}
