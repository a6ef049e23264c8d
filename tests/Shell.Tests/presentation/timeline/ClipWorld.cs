using System.Text;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.presentation;

/// <summary>
/// A headless world for timeline clips: a scheduler, a resource manager over a few bundles made here (a template
/// "fx_hit", a half-second sound "snd_hit", a 2-second sound "snd_long"), the loads it was asked for, and the
/// console's lines.
/// </summary>
internal sealed class ClipWorld : IDisposable
{
    public readonly LoadingWorld World = new();
    public readonly List<string> Loads = new();
    public readonly List<(string Text, LogType Type)> Lines = new();
    public readonly ResManager Res;
    /// <summary>Further bundles by name, as bundle bytes.</summary>
    public readonly Dictionary<string, byte[]> Bundles = new();

    public ClipWorld()
    {
        Res = ResManager.ResetForTests((name, done, _) =>
        {
            Loads.Add(name);
            done(name, Make(name));
        }, _ => null);
        EngineConsole.LogMessageReceived += OnLine;
        PostProcessProfileSingleton.profile = null;
    }

    public HeadlessHost Host => World.Host;

    public PlayableDirector Director(string name = "player") => new SceneObject(name).AddComponent<PlayableDirector>();

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= OnLine;
        AppInfo.IsPlaying = true;
        PlayAudioPlayableBehaviour.SoundEnable = true;
        PostProcessProfileSingleton.profile = null;
        World.Dispose();
    }

    private void OnLine(string text, string stack, LogType type) => Lines.Add((text, type));

    private Bundle? Make(string name) => Bundles.TryGetValue(name, out var bytes) ? Bundle.LoadFromMemory(bytes) : name switch
    {
        "fx_hit" => Bundle.LoadFromMemory(new BundleWriter(name)
            .Add(name, AssetKind.Template, Encoding.UTF8.GetBytes("""{"name": "fx_hit", "position": [0, 1, 0]}""")).ToArray()),
        "snd_hit" => Bundle.LoadFromMemory(new BundleWriter(name).Add(name, AssetKind.Audio, TestAudio.Wav(8000, 4000)).ToArray()),
        "snd_long" => Bundle.LoadFromMemory(new BundleWriter(name).Add(name, AssetKind.Audio, TestAudio.Wav(8000, 16000)).ToArray()),
        _ => null,
    };
}
