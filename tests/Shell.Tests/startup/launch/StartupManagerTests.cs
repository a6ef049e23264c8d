/*
 * Drives the start-up sequence from Start to its callback, or to the point where it stops and
 * quits, and checks what was fetched, saved and shown. A test first shapes the run by editing the
 * served version document, preferences or files in the data folder, then starts and steps frames
 * until a condition holds. Such edits must come before Start. Server hit counts and the data
 * folder carry over a Restart, while the callback count, the pop-ups and the console lines begin
 * again, so assertions after a restart mix totals with figures of the latest run.
 */
using DevServer.Http;
using Platform;

namespace Shell.Tests.startup;

/// <summary>The start-up sequence against the demo content on the development server, on the manual clock.</summary>
public sealed class StartupManagerTests : IDisposable
{
    private readonly SequenceWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A missing value reads as 0, so an absent guard fails an equality check with 1 instead of
    /// throwing.
    /// </summary>
    private static int Int(JsonData? value) => value ?? 0;

    /// <summary>
    /// The recorded events are still percent-encoded; decoding them lets a test search for the
    /// plain Chinese text.
    /// </summary>
    private List<string> Marks() => w.Site.Server.Launcher.Events.Select(Uri.UnescapeDataString).ToList();

    /// <summary>
    /// Works again after a Restart because Begin sets the callback count back to 0.
    /// </summary>
    private void RunToEnd() => w.StepUntil(() => w.Called == 1);

    [Fact]
    public void A_first_start_updates_saves_the_version_and_calls_back_without_the_views()
    {
        // Without the shipped views nothing makes the router before the sequence does.
        Assert.Null(ABManager.Current);
        w.Start();
        // Start only begins the work here; the callback needs frames, unlike in a debug start.
        Assert.Equal(0, w.Called);
        RunToEnd();

        Assert.Equal(1, w.Hits(SequenceWorld.ForceListPath));
        Assert.Equal(2, w.SavedForceVersion);
        Assert.False(File.Exists(w.DataPath("config/tmpLoaded.conf")));
        Assert.Null(StartupTip.loadingView);
        Assert.Null(StartupTip.popupView);
        // A value strictly between 0 and 1 shows that progress was reported during the download
        // and not just at its ends.
        Assert.Contains(w.LoadingView.Progress, p => p > 0 && p < 1);
        Assert.Contains(w.Lines(), l => l.Contains("最终使用语言>", StringComparison.Ordinal));
    }

    [Fact]
    public void After_an_update_cut_off_the_list_is_fetched_under_the_review_mark_too_and_the_copies_on_disk_decide()
    {
        // This complete run leaves version 2 and good copies on disk, and accounts for the first
        // of the two list fetches counted below.
        w.Start();
        RunToEnd();
        // A later update was cut off after its journal and one of its files were written.
        var bundle = w.DataPath("force/update_note.9");
        var committed = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, [9, 9, 9]);
        // The journal's presence, even as an empty object, marks the update as unfinished. The
        // saved version is already 2, so the version alone would not call for another fetch.
        SavedDocument.Save(w.DataPath("config/tmpLoaded.conf"), JsonData.NewObject());

        w.Restart();
        // Normally the mark skips the forced list altogether; the leftover journal has to outweigh
        // it.
        w.EditVersion(d => d["underMark"] = true);
        w.Start();
        RunToEnd();

        Assert.Equal(2, w.Hits(SequenceWorld.ForceListPath));
        // The three damaged bytes no longer match the list, so the bundle was fetched again and
        // equals the first run's copy.
        Assert.Equal(committed, File.ReadAllBytes(bundle));
        Assert.False(File.Exists(w.DataPath("config/tmpLoaded.conf")));
        Assert.Equal(2, w.SavedForceVersion);
    }

    [Fact]
    public void A_debug_start_calls_back_at_once_after_reading_the_local_configuration()
    {
        // No frame is stepped before the assertions, so the callback has to come from within Start
        // itself.
        w.Start(debugMode: true);

        Assert.Equal(1, w.Called);
        Assert.NotEmpty(LocalConfig.Singleton.ConfigUrlList);
        // Gives a version fetch or a second callback the chance to appear before both are ruled
        // out.
        w.Frames(10);
        Assert.Equal(0, w.Hits(SequenceWorld.VersionPath));
        Assert.Same(w.LoadingView, StartupTip.loadingView);
        Assert.Equal(1, w.Called);
    }

    [Theory]
    [InlineData("document")]
    [InlineData("query")]
    public void Under_the_review_mark_nothing_is_forced_nor_saved_and_the_alternate_set_is_used(string from)
    {
        if (from == "document") w.EditVersion(d => d["underMark"] = true);
        else
        {
            // With this member the document does not set the mark itself but makes the start ask
            // the server, whose answer is switched on in the next line.
            w.EditVersion(d => d["ipMarkCheck"] = true);
            w.Site.Server.Launcher.Mark = true;
        }
        w.Start();
        RunToEnd();

        Assert.True(VersionConfig.IsUnderMark);
        Assert.Equal(0, w.Hits(SequenceWorld.ForceListPath));
        Assert.Equal(0, w.SavedForceVersion);
        Assert.True(AbcManager.Singleton.Contains("ui_login"));
        Assert.Contains("审核状态跳过ForceFileList更新", w.Lines(LogType.Error));
        // Tracking points are sent under the mark only; the end of the sequence is one.
        w.StepUntil(() => Marks().Any(e => e.Contains("evt=热更结束", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_maintenance_text_ends_the_start_before_any_repair()
    {
        w.PutData("force/kept.9");
        w.EditVersion(d =>
        {
            d["maintain"] = "服务器维护中";
            // Version 9 is above the local one, so this repair would delete the kept file and set
            // the guard if it were reached before the maintenance message.
            d["repair"] = JsonData.Parse("{\"resVersion\": 9, \"all\": true}");
        });
        w.Start();
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        w.Frames(10);

        var (tip, yes, no) = Assert.Single(w.Popups.Shown);
        Assert.Equal("服务器维护中", tip);
        // Without a "no" action the message has a single button, and that button quits.
        Assert.Null(no);
        yes!();
        Assert.Equal(1, w.Quits);
        Assert.Equal(0, w.Called);
        Assert.True(File.Exists(w.DataPath("force/kept.9")));
        Assert.False(Prefs.HasKey(StartupManager.RepairGuardKey));
        Assert.Equal(0, w.Hits(SequenceWorld.ForceListPath));
    }

    /// <summary>
    /// Version 1 does not trigger the repair, while version 2 in the next test does: the order must
    /// be strictly above the local version, which is 1 on a fresh data folder.
    /// </summary>
    [Fact]
    public void A_repair_at_or_below_the_local_version_only_removes_a_leftover_guard()
    {
        Prefs.SetInt(StartupManager.RepairGuardKey, 1);
        Prefs.SetInt("player.kept", 7);
        Prefs.Save();
        w.PutData("ab/kept.9");
        w.EditVersion(d => d["repair"] = JsonData.Parse("{\"resVersion\": 1, \"all\": true, \"restart\": true, \"tip\": \"restart\"}"));
        w.Start();
        RunToEnd();

        Assert.Empty(w.Popups.Shown);
        // Reads the file and not the preferences in memory, so the removal must have been saved as
        // well.
        Assert.DoesNotContain("\"" + StartupManager.RepairGuardKey + "\"", File.ReadAllText(w.DataPath(Prefs.FileName)));
        Assert.Equal(7, Prefs.GetInt("player.kept"));
        Assert.True(File.Exists(w.DataPath("ab/kept.9")));
        Assert.Equal(2, w.SavedForceVersion);
    }

    [Fact]
    public void A_repair_of_everything_with_restart_clears_and_stops_and_the_next_start_passes_once()
    {
        Prefs.SetInt("player.kept", 7);
        // Saved first so that the repair has to clear the preference from disk, not just from
        // memory.
        Prefs.Save();
        foreach (var f in new[] { "config/old.conf", "force/old.9", "ab/old.9" }) w.PutData(f);
        w.EditVersion(d => d["repair"] = JsonData.Parse("{\"resVersion\": 2, \"all\": true, \"restart\": true, \"tip\": \"修复完成，请重启游戏\"}"));
        w.Start();
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        w.Frames(10);

        var (tip, yes, no) = Assert.Single(w.Popups.Shown);
        Assert.Equal("修复完成，请重启游戏", tip);
        Assert.Null(no);
        yes!();
        Assert.Equal(1, w.Quits);
        Assert.Equal(0, w.Called);
        foreach (var f in new[] { "config/old.conf", "force/old.9", "ab/old.9" }) Assert.False(File.Exists(w.DataPath(f)), f);
        // The guard must already be on disk at this point, since Restart saves nothing more. It is
        // written after or apart from the clearing, which has removed the other preference.
        var prefs = JsonData.Parse(File.ReadAllText(w.DataPath(Prefs.FileName)));
        Assert.Equal(1, Int(prefs["int"]?[StartupManager.RepairGuardKey]));
        Assert.False(prefs["int"]!.ContainsKey("player.kept"));
        Assert.Single(w.Lines(LogType.Warning), l => l.StartsWith("修复客户端>", StringComparison.Ordinal));

        // The served document still orders the same repair and the local version is still below 2.
        // The guard alone lets this start through, and it is used up in doing so; afterwards
        // version 2 is saved and the order no longer applies.
        w.Restart();
        w.Start();
        RunToEnd();
        Assert.Empty(w.Popups.Shown);
        Assert.DoesNotContain(w.Lines(LogType.Warning), l => l.StartsWith("修复客户端>", StringComparison.Ordinal));
        Assert.False(Prefs.HasKey(StartupManager.RepairGuardKey));
        Assert.Equal(2, w.SavedForceVersion);
    }

    private string MarkPath => "/mark/1000/" + Uri.EscapeDataString(AppInfo.DeviceId);

    [Fact]
    public void With_the_review_mark_query_an_early_application_check_waits_for_it()
    {
        w.EditVersion(d => d["ipMarkCheck"] = true);
        // Holding the answer back for 1500 ms leaves a span in which the application check is done
        // and the mark query is not.
        w.Site.Server.SetFault(MarkPath, new FaultPlan { DelayMs = 1500 });
        w.Start();
        // One of two base checks is finished; the forced list must not be requested until the
        // second one is.
        w.StepUntil(() => StartupManager.Singleton.BaseChecks == (1, 2));
        w.Frames(5);
        Assert.Equal(0, w.Hits(SequenceWorld.ForceListPath));

        RunToEnd();
        Assert.Equal(1, w.Site.Server.Hits(MarkPath));
        Assert.Equal(1, w.Hits(SequenceWorld.ForceListPath));
    }

    [Fact]
    public void With_the_review_mark_query_an_application_offer_declined_late_ends_the_base_checks()
    {
        w.EditVersion(d =>
        {
            d["ipMarkCheck"] = true;
            // A newer application version brings up the offer, which keeps its check open until it
            // is answered.
            d["app"] = 2;
        });
        w.Start();
        // The reverse of the test above: the mark query has finished and the open offer is what
        // holds the sequence back.
        w.StepUntil(() => w.Popups.Shown.Count == 1 && StartupManager.Singleton.BaseChecks == (1, 2));
        w.Frames(5);
        Assert.Equal(0, w.Hits(SequenceWorld.ForceListPath));

        w.Popups.Shown[0].No!();
        RunToEnd();
        Assert.Equal(1, w.Hits(SequenceWorld.ForceListPath));
    }

    /// <summary>
    /// English has variants and stays; French has none and falls back to Chinese. In the third case
    /// nothing is saved, and the offered list leaves the current language in place.
    /// </summary>
    [Theory]
    [InlineData("english", false, "english")]
    [InlineData("french", false, "chinese")]
    [InlineData(null, true, "chinese")]
    public void The_language_in_use_at_the_end_has_variants_or_is_the_default(string? saved, bool offered, string final)
    {
        if (saved is not null)
        {
            Prefs.SetString(LanguageConfig.LanguagePrefKey, saved);
            Prefs.Save();
        }
        if (offered) w.EditVersion(d => d["multiLanguage"] = JsonData.Parse("[\"english\", \"french\"]"));
        w.Start();
        RunToEnd();

        Assert.Equal(final, PathUtil.resLanguage);
        Assert.Contains("最终使用语言>" + final, w.Lines());
        // Without a language view the offer goes on with the current language, which counts as chosen.
        if (offered) Assert.True(LanguageConfig.LanguageSelected());
    }

    /// <summary>
    /// HTTPS is taken from any host and plain HTTP only from a loopback address, in IPv4 or IPv6
    /// form. Other schemes are refused, even for FTP on loopback.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/version.json", false)]
    [InlineData("http://203.0.113.9/config/{0}/{1}/version.json", false)]
    [InlineData("ftp://127.0.0.1/version.json", false)]
    [InlineData("https://203.0.113.9/config/{0}/{1}/version.json", true)]
    [InlineData("http://127.0.0.1:8080/config/{0}/{1}/version.json", true)]
    [InlineData("http://[::1]:8080/version.json", true)]
    public void The_version_document_comes_only_over_https_or_from_this_machine(string url, bool taken)
    {
        Assert.Equal(taken, StartupManager.IsTrustedVersionUrl(url));
        // The setting widens the rule to plain HTTP from any host; the file and FTP addresses must
        // still be refused, which the expected value below expresses.
        Settings.Set("web.allowPlainHttp", "true");
        Assert.Equal(taken || url.StartsWith("http:", StringComparison.Ordinal), StartupManager.IsTrustedVersionUrl(url));
    }
}
