/*
 * Checks how a timeline stored as JSON is parsed, built into a graph and played by
 * PlayableDirector. Parsing creates RecordingClipAsset objects from the clip entries, the director
 * calls CreatePlayable on them to build the graph, and the resulting behaviours log their events.
 * The clips and their behaviours write to one static log, so a test compares the exact order of
 * building, starting and ending. The log is cleared before each test and again between the phases
 * of a test.
 */
using System.Text;

namespace Platform.Tests.Timeline;

/// <summary>A clip kind of the tests: records its events with the graph's time.</summary>
public sealed class RecordingClipAsset : PlayableAsset
{
    /// <summary>
    /// Static because the assets are created during parsing, where a test cannot hand them a list.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Filled from the clip's "fields" object by member name, so renaming a field here means
    /// changing the JSON as well.
    /// </summary>
    public string label = "";
    /// <summary>
    /// The JSON gives only a key such as "hero"; the object is looked up when the clip is built.
    /// </summary>
    public ExposedReference<SceneObject> target;

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        Log.Add(label + ":build by " + owner.Name + " target " + (target.Resolve(graph.Resolver)?.Name ?? "none"));
        return new Behaviour(label);
    }

    private sealed class Behaviour(string label) : PlayableBehaviour
    {
        public override void OnGraphStart(Playable playable) => Log.Add(label + ":graph");

        /// <summary>
        /// The graph's time is written with the invariant culture, so "0.75" keeps its dot on
        /// machines with other number formats.
        /// </summary>
        public override void OnBehaviourPlay(Playable playable, FrameData info) =>
            Log.Add(label + ":play@" + playable.Graph.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " for " + playable.GetDuration());

        public override void OnBehaviourPause(Playable playable, FrameData info) => Log.Add(label + ":end " + info.EffectivePlayState);
    }
}

public sealed class TimelineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public TimelineTests()
    {
        // Makes the clip class known, so that parsing can find it by the kind named in the JSON.
        EngineAssemblies.Register(typeof(RecordingClipAsset).Assembly);
        // xUnit creates a new instance of the class for each test, so this removes lines left by
        // the one before.
        RecordingClipAsset.Log.Clear();
    }

    public void Dispose() => host.Dispose();

    private static TimelineAsset Parse(string json) => TimelineAsset.Parse("t", Encoding.UTF8.GetBytes(json))!;

    /// <summary>
    /// A runs from 0 to 0.5 and B from 0.6 to 0.7, with a gap between them. One kind is a short
    /// class name and the other a full one, and both must be found. The unknown kind is dropped
    /// with a warning, and the muted track builds nothing.
    /// </summary>
    private const string TwoClips = """
        {"name": "skill", "tracks": [
          {"name": "a", "clips": [{"kind": "RecordingClipAsset", "start": 0, "duration": 0.5, "fields": {"label": "A", "target": "hero"}}]},
          {"name": "b", "clips": [{"kind": "Platform.Tests.Timeline.RecordingClipAsset", "start": 0.6, "duration": 0.1, "fields": {"label": "B"}},
                                  {"kind": "NoSuchClip", "start": 0, "duration": 1}]},
          {"name": "muted", "muted": true, "clips": [{"kind": "RecordingClipAsset", "start": 0, "duration": 1, "fields": {"label": "M"}}]}
        ]}
        """;

    [Fact]
    public void A_stored_timeline_builds_one_behaviour_per_clip_with_its_owner_and_plays_start_and_natural_ends()
    {
        var warnings = new List<string>();
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        var asset = Parse(TwoClips);
        Assert.Contains(warnings, w => w.Contains("NoSuchClip"));
        // The end of B, 0.6 + 0.1. The unknown clip and the muted one both run to 1 and must not
        // count.
        Assert.Equal(0.7, asset.Duration, 6);

        var player = new SceneObject("player").AddComponent<PlayableDirector>();
        // Bound before Play, because references are resolved while the graph is built.
        player.SetReferenceValue("hero", new SceneObject("Hero"));
        var stops = 0;
        player.Stopped += _ => stops++;
        player.Play(asset);
        Assert.Equal(["A:build by player target Hero", "B:build by player target none", "A:graph", "B:graph", "A:play@0 for 0.5"], RecordingClipAsset.Log);

        RecordingClipAsset.Log.Clear();
        host.Run(2, 0.25f); // 0.5: A's end is reached while playing
        host.Step(0.25f);  // 0.75: B lay wholly inside this step, and the timeline is over
        Assert.Equal(["A:end Paused", "B:play@0.75 for 0.1", "B:end Paused"], RecordingClipAsset.Log);
        Assert.Equal(1, stops);
        // Reaching the end works like a stop: Stopped is raised once, the graph is dropped and the
        // time returns to 0.
        Assert.Null(player.Graph);
        Assert.Equal(0, player.Time);
    }

    [Fact]
    public void Pause_and_stop_end_running_clips_as_paused_a_resume_restarts_them_and_each_play_after_a_stop_builds_afresh()
    {
        var player = new SceneObject("player").AddComponent<PlayableDirector>();
        player.Play(Parse(TwoClips));
        // Kept to prove later that a build after Stop reuses none of these behaviours.
        var firstBuild = player.Graph!.Behaviours;
        host.Step(0.25f);
        RecordingClipAsset.Log.Clear();

        player.Pause();
        host.Run(3, 0.25f); // paused: time stands
        Assert.Equal(0.25, player.Time, 6);
        // Resumes the paused graph at 0.25. The expected log has graph and play lines but no build
        // line, so nothing was built again.
        player.Play();
        player.Stop();
        Assert.Equal(["A:end Paused", "A:graph", "B:graph", "A:play@0.25 for 0.5", "A:end Paused"], RecordingClipAsset.Log);

        player.Play();
        // Two behaviours, for A and B; the muted and the unknown clip have none.
        Assert.Equal(2, player.Graph!.Behaviours.Count);
        Assert.DoesNotContain(player.Graph.Behaviours, b => firstBuild.Contains(b));

        RecordingClipAsset.Log.Clear();
        player.SceneObject.SetActive(false); // disabling stops, so clips give back what they hold
        Assert.Equal(["A:end Paused"], RecordingClipAsset.Log);
    }

    [Fact]
    public void Evaluate_applies_a_time_without_playing_and_a_cleared_reference_no_longer_resolves()
    {
        var player = new SceneObject("player").AddComponent<PlayableDirector>();
        player.SetReferenceValue("hero", new SceneObject("Hero"));
        player.Asset = Parse(TwoClips);
        // Lies inside B (0.6 to 0.7) and past the end of A.
        player.Time = 0.65;
        player.Evaluate();
        Assert.Equal("B:play@0.65 for 0.1", RecordingClipAsset.Log[^1]); // a jump runs only the clip it lands in
        Assert.DoesNotContain("A:play@0.65 for 0.5", RecordingClipAsset.Log);
        Assert.Equal(PlayState.Paused, player.State);

        player.ClearReferenceValue("hero");
        RecordingClipAsset.Log.Clear();
        // Ends the running clip, builds both clips with the references as they are now, and
        // applies the current time again. No graph line appears, because the director is not
        // playing.
        player.RebuildGraph();
        Assert.Equal(["B:end Paused", "A:build by player target none", "B:build by player target none", "B:play@0.65 for 0.1"], RecordingClipAsset.Log);
        var dead = new SceneObject("Dead");
        player.SetReferenceValue("hero", dead);
        SceneObject.DestroyImmediate(dead);
        // The key is still bound, but its object is destroyed, and that resolves to null.
        Assert.Null(new ExposedReference<SceneObject>("hero").Resolve(player));
    }

    [Fact]
    public void Text_that_is_not_a_timeline_gives_none_with_an_error()
    {
        var errors = new List<string>();
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Assert.Null(TimelineAsset.Parse("bad", Encoding.UTF8.GetBytes("[1, 2")));
        // This text is valid JSON, but its root is a list and not an object. It fails like the
        // broken text above, with null and one error.
        Assert.Null(TimelineAsset.Parse("list", Encoding.UTF8.GetBytes("[]")));
        Assert.Equal(2, errors.Count);
    }
}
