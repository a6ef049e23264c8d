using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The start-up sequence's one way to talk to the player: download states as texts and a progress bar
/// on the loading view, questions in the pop-up, the language choice. Without a view a request is
/// written to the log instead.
/// </summary>
public class StartupTip
{
    private const string AmountColourOpen = "[color=#d7d2c5]";
    private const string AmountColourClose = "[/color]";

    private static StartupTip? singleton;

    public static StartupTip Singleton => singleton ??= new StartupTip();

    public static IPopupUI? popupView { get; set; }
    public static ILoadingUI? loadingView { get; set; }
    public static ILangaugeSelectUI? langaugeView { get; set; }

    /// <summary>Ends the application; the default answer where a question has no "no" of its own.</summary>
    internal static Action Quit { get; set; } = EndGame;

    /// <summary>
    /// The start-up itself ends the game. On the QQ hall the quit hook refuses until the game logic allows
    /// quitting, and no game logic runs yet, so the start-up allows it first.
    /// </summary>
    public static void EndGame()
    {
        if (QQHall.Ins.IsQQHall) QQHall.Ins.SetCanQuit(true);
        AppInfo.Quit();
    }

    public static void SetView(IPopupUI? popup, ILoadingUI? loading, ILangaugeSelectUI? langauge)
    {
        popupView = popup;
        loadingView = loading;
        langaugeView = langauge;
    }

    public void TipNoNetwork(string seg, Action? cbYes, Action? cbNo) => Ask(seg, LanguageConfig.neterror, cbYes, cbNo);

    public void TipWriteFileError(string seg, Action? cbYes, Action? cbNo) => Ask(seg, LanguageConfig.writeFileFailed, cbYes, cbNo);

    private static void Ask(string seg, string text, Action? yes, Action? no)
    {
        if (popupView is null)
        {
            Debuger.Err(seg, text);
            return;
        }
        popupView.ShowTip(text, yes, no ?? Quit);
    }

    /// <summary>A message after which the game must end: one button, which quits unless a callback is given.</summary>
    public void TipForRestartGame(string tip, Action? cb)
    {
        if (popupView is null)
        {
            Debuger.Err(tip);
            return;
        }
        popupView.ShowTip(tip, cb ?? Quit, null);
    }

    public void TipNewAppUpdate(int curVer, int oldVer, long size, Action? yesCb, Action? noCb)
    {
        var text = Placeholders.Fill(LanguageConfig.foundNewVersion, curVer, oldVer);
        if (popupView is null)
        {
            Debuger.Log(text);
            return;
        }
        popupView.ShowTip(text, yesCb, noCb);
    }

    /// <summary>
    /// Asks before a forced download over a mobile network. <paramref name="tip"/> holds texts per language,
    /// "language+text" entries separated by ";"; {0} becomes the size in megabytes.
    /// </summary>
    public void TipForceResUpdate(string title, string tip, long size, Action? callback)
    {
        tip ??= "";
        if (popupView is null)
        {
            Debuger.Err(tip, size);
            return;
        }
        string? chosen = null, fallback = null;
        foreach (var entry in tip.Split(';'))
        {
            var parts = entry.Split('+');
            if (parts.Length < 2) continue;
            if (parts[0] == PathUtil.resLanguage) chosen = parts[1];
            else if (parts[0] == LanguageConfig.DefaultLanguage) fallback = parts[1];
        }
        var text = chosen ?? fallback ?? tip;
        popupView.ShowTip(Placeholders.Fill(text, size / 1024f), callback, Quit);
    }

    /// <summary>Progress of a download; <paramref name="totalSize"/> is in kilobytes, <paramref name="seg"/> the downloader's class name.</summary>
    public void TipProgress(string seg, float progress, double totalSize, bool hideProgress)
    {
        var view = loadingView;
        if (view is null) return;
        float p = Math.Min(progress, 1f);
        switch (seg)
        {
            case "ApplicationUpdater":
                view.Tip(p <= 0 ? LanguageConfig.downloadNewVersion : Amounts(LanguageConfig.downloadNewVersionParam, p, totalSize));
                view.SetProgress(hideProgress ? -1 : p);
                break;
            case "ForceFileList":
                if (hideProgress)
                {
                    view.Tip(LanguageConfig.loadingRes);
                    view.SetProgress(-1);
                }
                else
                {
                    view.Tip(Amounts(LanguageConfig.updatingResParam, p, totalSize));
                    view.SetProgress(p);
                }
                break;
            case "VersionConfig":
                view.Tip(LanguageConfig.checkForUpdate);
                view.SetProgress(-1);
                break;
        }
    }

    /// <summary>Fills {0} loaded (two decimals, coloured), {1} total (two decimals) and {2} the unit, megabytes above 512 K.</summary>
    internal static string Amounts(string template, float p, double totalSize)
    {
        double loaded, total;
        string unit;
        if (totalSize > 512)
        {
            loaded = p * totalSize / 1024;
            total = totalSize / 1024;
            unit = "M";
        }
        else
        {
            loaded = p * totalSize;
            total = totalSize;
            unit = "K";
        }
        var amount = AmountColourOpen + loaded.ToString("f2", CultureInfo.InvariantCulture) + AmountColourClose;
        // The total has two decimals like the loaded figure: a size in megabytes is rarely a round number.
        return Placeholders.Fill(template, amount, total.ToString("f2", CultureInfo.InvariantCulture), unit);
    }

    /// <summary>
    /// Asks for a language. Without a language view the start goes on in the current resource language
    /// (logged), since a request nobody can answer would stop the start for good.
    /// </summary>
    public void ShowLanguageSelect(JsonData array, Action<string>? callback)
    {
        if (langaugeView != null)
        {
            langaugeView.Show(array, callback ?? (_ => { }), PathUtil.resLanguage);
            return;
        }
        Debuger.Err("LanguageSelect", array?.ToJson());
        Debuger.Wrn("LanguageSelect: no language view; going on with", PathUtil.resLanguage);
        callback?.Invoke(PathUtil.resLanguage);
    }

    public void DisposeView()
    {
        popupView?.Dispose();
        loadingView?.Dispose();
        langaugeView?.Dispose();
        popupView = null;
        loadingView = null;
        langaugeView = null;
    }
}
