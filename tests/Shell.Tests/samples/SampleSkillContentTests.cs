using System.Numerics;
using Platform;
using Shell.Tests.presentation;
using Shell.Tests.startup;

namespace Shell.Tests.samples;

/// <summary>The sample stage's skill as shipped in samples/Content/Bundles, played headless from start to end.</summary>
public sealed class SampleSkillContentTests : IDisposable
{
    private readonly ClipWorld w = new();

    public void Dispose() => w.Dispose();

    private static string Content(string bundle, string file) =>
        Path.Combine(BuiltInFolder.ShippedFolder(), "..", "Bundles", bundle, file);

    [Fact]
    public void The_shipped_skill_moves_fades_spawns_sounds_and_ramps_and_gives_back_what_it_took()
    {
        w.Bundles["skill_hit"] = new BundleWriter("skill_hit")
            .Add("skill_hit", AssetKind.Template, File.ReadAllBytes(Content("skill_hit", "skill_hit.template.json"))).ToArray();
        w.Bundles["skill_snd"] = new BundleWriter("skill_snd")
            .Add("skill_snd", AssetKind.Audio, File.ReadAllBytes(Content("skill_snd", "skill_snd.wav"))).ToArray();
        var timeline = TimelineAsset.Parse("skill_timeline", File.ReadAllBytes(Content("skill_hit", "skill_timeline.json")))!;
        var actor = SkeletalModel.Parse("skill_actor", File.ReadAllBytes(Content("skill_hit", "skill_actor.json")))!.Instantiate();
        Assert.Equal(9, timeline.Tracks.Sum(t => t.Clips.Count));
        Assert.Equal(["idle", "run", "cast"], actor.GetComponent<Platform.Animation>()!.States.Select(s => s.Name));

        PostProcessProfileSingleton.profile = new PostProcessProfile();
        var target = new SceneObject("target");
        var owner = new SceneObject("skill player");
        new SceneObject("cam").Transform.SetParent(owner.Transform);
        var vcam = new SceneObject("skill vcam");
        vcam.Transform.SetParent(owner.Transform);
        vcam.AddComponent<VirtualCamera>();
        vcam.SetActive(false);
        var player = owner.AddComponent<PlayableDirector>();
        player.SetReferenceValue("actor", actor);
        player.SetReferenceValue("target", target);
        player.SetReferenceValue("vcam", vcam);
        player.Play(timeline);
        Assert.True(vcam.ActiveSelf);

        var spawned = false;
        var sounded = false;
        var peakBloom = 0f;
        var ani = actor.GetComponent<Platform.Animation>()!;
        var casting = false;
        for (var frame = 0; frame < 240 && player.Graph is not null; frame++)
        {
            w.Host.Step(1 / 60f);
            spawned |= target.Transform.Find("skill_hit") is not null;
            sounded |= SceneObject.Find("playable_snd") is not null;
            casting |= ani.IsStatePlaying("cast") && ani["cast"]!.Weight > 0.99f;
            peakBloom = Math.Max(peakBloom, PostProcessProfileSingleton.profile.GetSetting<Bloom>()?.intensity.value ?? 0);
        }
        Assert.Null(player.Graph);
        Assert.True(spawned && sounded && casting);
        Assert.Equal(3.5f, peakBloom, 3);
        Assert.Equal(new Vector3(-6, 0, 2.4f), actor.Transform.Position);
        Assert.False(vcam.ActiveSelf);
        Assert.Null(target.Transform.Find("skill_hit"));
        w.Host.Run(30, 1 / 60f); // the sound's delayed stop
        Assert.Equal(0, w.Res.Record("skill_hit")!.refNum);
        Assert.Equal(0, w.Res.Record("skill_snd")!.refNum);
        Assert.Empty(w.Texts(LogType.Error));
        Assert.Empty(w.Texts(LogType.Warning));
    }
}
