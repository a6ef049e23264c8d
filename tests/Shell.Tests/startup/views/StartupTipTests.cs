/*
 * Checks the texts, bar values and questions that StartupTip passes on, using recording views in
 * place of real ones. The constructor writes a language file to a temporary folder, starts a host
 * on it, loads the language, then fills StartupTip's static view slots and its Quit hook. Dispose
 * empties those slots and puts EndGame back, so nothing static leaks into the next test.
 */
using Platform;

namespace Shell.Tests.startup;

public class StartupTipTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "tip-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly FileListWorld.Popup popup = new();
    private readonly FileListWorld.Loading loading = new();
    private int quits;

    public StartupTipTests()
    {
        Directory.CreateDirectory(assets);
        // Each key has its own wording, so an expected text shows which template was used. The
        // last one ends in a lone brace, which string.Format would reject with an exception.
        File.WriteAllText(Path.Combine(assets, "language.json"), """
        { "default": "english", "lans": [ { "lan": "english",
          "downloadNewVersion": "starting", "downloadNewVersionParam": "got {0} of {1}{2}",
          "updatingResParam": "res {0}/{1}{2}", "loadingRes": "loading", "checkForUpdate": "checking",
          "neterror": "no network", "foundNewVersion": "new {0} (have {1}) {" } ] }
        """);
        host = new HeadlessHost(builtInPath: assets);
        Prefs.SetString(LanguageConfig.LanguagePrefKey, "english");
        LanguageConfig.LoadLanguage();
        StartupTip.SetView(popup, loading, null);
        // Quitting only counts here, so tests can assert on it.
        StartupTip.Quit = () => quits++;
    }

    public void Dispose()
    {
        StartupTip.SetView(null, null, null);
        StartupTip.Quit = StartupTip.EndGame;
        host.Dispose();
        // The folder goes last, after the host that was started on it.
        Directory.Delete(assets, true);
    }

    /// <summary>
    /// Totals are in K and switch to M from 1024 on: 2048 at 0.5 gives 1.00 of 2.00M, while 300
    /// stays 300.00K. Progress 1.5 is capped at 1. With hide set, the plain text appears and the
    /// bar gets -1; VersionConfig gives -1 even without hide.
    /// </summary>
    [Theory]
    [InlineData("ApplicationUpdater", 0.5f, 2048, false, "got [color=#d7d2c5]1.00[/color] of 2.00M", 0.5f)]
    [InlineData("ApplicationUpdater", 0.5f, 300, false, "got [color=#d7d2c5]150.00[/color] of 300.00K", 0.5f)]
    [InlineData("ApplicationUpdater", 1.5f, 300, false, "got [color=#d7d2c5]300.00[/color] of 300.00K", 1f)]
    [InlineData("ApplicationUpdater", 0f, 300, true, "starting", -1f)]
    [InlineData("ForceFileList", 0.25f, 1024, false, "res [color=#d7d2c5]0.25[/color]/1.00M", 0.25f)]
    [InlineData("ForceFileList", 0.25f, 1024, true, "loading", -1f)]
    [InlineData("ForceFileList", 0.635f, 3091, false, "res [color=#d7d2c5]1.92[/color]/3.02M", 0.635f)]
    [InlineData("VersionConfig", 0.7f, 10, false, "checking", -1f)]
    public void Progress_texts_and_bar(string seg, float progress, double total, bool hide, string tip, float bar)
    {
        StartupTip.Singleton.TipProgress(seg, progress, total, hide);
        // Assert.Single fails on none or several, so one call must push exactly one text and one
        // bar value.
        Assert.Equal(tip, Assert.Single(loading.Tips));
        Assert.Equal(bar, Assert.Single(loading.Progress));
    }

    [Fact]
    public void Figures_keep_the_decimal_point_on_a_player_machine_with_a_decimal_comma()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting would write 1,46. Half of 3000 is 1500, and 1500 / 1024 gives 1.46;
        // 3000 / 1024 gives 2.93.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            StartupTip.Singleton.TipProgress("ApplicationUpdater", 0.5f, 3000, false);
            Assert.Equal("got [color=#d7d2c5]1.46[/color] of 2.93M", Assert.Single(loading.Tips));
            StartupTip.Singleton.TipForceResUpdate("t", "no entries {0}", 1536, null);
            Assert.Equal("no entries 1.5", popup.Shown[^1].Tip);
        }
        finally
        {
            // Restored even when an assertion throws, so later tests do not run under German
            // formatting.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Unknown_callers_and_a_missing_loading_view_change_nothing()
    {
        StartupTip.Singleton.TipProgress("Other", 0.5f, 10, false);
        Assert.Empty(loading.Tips);
        StartupTip.SetView(popup, null, null);
        // VersionConfig is a known caller, so here it is the empty slot that must be tolerated
        // without an exception.
        StartupTip.Singleton.TipProgress("VersionConfig", 0.5f, 10, false);
        Assert.Empty(loading.Tips);
    }

    [Fact]
    public void Questions_without_a_no_answer_quit_and_a_restart_prompt_without_callback_quits()
    {
        StartupTip.Singleton.TipNoNetwork("VersionConfig", null, null);
        var (tip, yes, no) = popup.Shown[^1];
        Assert.Equal("no network", tip);
        Assert.Null(yes);
        // The null no-answer was replaced by a callback that quits, while the null yes-answer was
        // passed on unchanged.
        no!();
        Assert.Equal(1, quits);

        StartupTip.Singleton.TipForRestartGame("restart please", null);
        (tip, yes, no) = popup.Shown[^1];
        Assert.Null(no); // one button only
        yes!();
        Assert.Equal(2, quits);
    }

    [Fact]
    public void Remote_templates_are_filled_literally_so_stray_braces_stay()
    {
        StartupTip.Singleton.TipNewAppUpdate(12, 11, 999, null, null);
        Assert.Equal("new 12 (have 11) {", popup.Shown[^1].Tip);
        // The text holds language+text entries split by semicolons, and the current language,
        // english, picks the second. 5120 / 1024 fills {0} with 5; {x} and {1} stay as written.
        StartupTip.Singleton.TipForceResUpdate("t", "chinese+中文 {0}M;english+about {0} MB {x} {1}", 5120, null);
        Assert.Equal("about 5 MB {x} {1}", popup.Shown[^1].Tip);
        // Without language entries the whole text is the template, and 1536 / 1024 gives 1.5.
        StartupTip.Singleton.TipForceResUpdate("t", "no entries {0}", 1536, null);
        Assert.Equal("no entries 1.5", popup.Shown[^1].Tip);
        popup.Shown[^1].No!();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Without_a_language_view_the_start_goes_on_in_the_current_language()
    {
        string? chosen = null;
        // The constructor left the language slot null, so the callback must run before this call
        // returns, with the current language.
        StartupTip.Singleton.ShowLanguageSelect(JsonData.Parse("[\"english\",\"chinese\"]"), l => chosen = l);
        Assert.Equal("english", chosen);
    }

    [Fact]
    public void DisposeView_disposes_and_empties_the_slots_then_requests_are_only_logged()
    {
        StartupTip.Singleton.DisposeView();
        Assert.Equal(1, popup.Disposed);
        Assert.Null(StartupTip.popupView);
        // With the slot empty this must neither throw nor reach the old popup.
        StartupTip.Singleton.TipNoNetwork("x", null, null);
        Assert.Empty(popup.Shown);
    }
}
