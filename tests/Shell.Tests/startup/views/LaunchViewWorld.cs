using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// A headless world for the launch views: the shipped UI package descriptions, captions in English, and a
/// resource manager whose bundles each hold one picture named after the bundle (names in <see cref="Missing"/>
/// load as empty records, as a missing bundle does).
/// </summary>
internal sealed class LaunchViewWorld : IDisposable
{
    public readonly LoadingWorld World = new();
    public readonly HashSet<string> Missing = new();
    public readonly ResManager Res;

    public LaunchViewWorld()
    {
        var ui = Path.Combine(World.BuiltInRoot, "UI");
        Directory.CreateDirectory(ui);
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceWorld.SamplesContent(), "UI"), "*.json"))
            File.Copy(file, Path.Combine(ui, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(World.BuiltInRoot, "language.json"), """
        { "default": "english", "lans": [ { "lan": "english",
          "title": "Notice", "confirmBtn": "OK", "cancelBtn": "Cancel", "centerBtn": "Sure" } ] }
        """);
        Prefs.SetString(LanguageConfig.LanguagePrefKey, "english");
        LanguageConfig.LoadLanguage();
        Res = ResManager.ResetForTests((name, done, _) => done(name, Missing.Contains(name) ? null : Picture(name)), _ => null);
    }

    public HeadlessHost Host => World.Host;

    /// <summary>Reference count of a bundle record, 0 when there is none.</summary>
    public int Refs(string name) => Res.Record(name)?.refNum ?? 0;

    /// <summary>Steps frames of 0.1 s until the game time reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds)
    {
        while (GameTime.Time < seconds - 1e-4) Host.Step(0.1f);
    }

    private static Bundle Picture(string name)
    {
        int w = name.StartsWith("ui_loadingbg_", StringComparison.Ordinal) ? 1024 : 64, h = w == 1024 ? 576 : 32;
        var png = PngFile.Encode(w, h, new byte[w * h * 4]);
        return Bundle.LoadFromMemory(new BundleWriter(name).Add(name, AssetKind.Texture, png).ToArray())!;
    }

    public void Dispose()
    {
        foreach (var name in new[] { PopupPanel.packageName, LoadingPannel.packageName }) UiPackage.RemovePackage(name);
        LanguageConfig.Reset();
        World.Dispose();
    }
}
