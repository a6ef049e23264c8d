using System.Collections;
using System.Globalization;
using System.Reflection;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The component on the first scene's launcher object: its creation step starts the whole system, and
/// its hand-over routine loads the game logic and calls <c>GameManager.Initialize</c>.
/// </summary>
public class GameLauncher : Behaviour
{
    /// <summary>Debug start; passed on to the game logic.</summary>
    public bool debugMode;

    /// <summary>Compatibility level for the game logic to read; the shell never changes it.</summary>
    public static int CompatibleFlag = 2;
    /// <summary>For the game logic to read and set; the shell never reads it.</summary>
    public static int GameFixType = -1;

    private static SceneObject? webPageObject;

    private static readonly string[] OpenAppChannels = { "xiao7_ios", "xiao7_ios_zhekou", "quick_ios", "pandora_ios" };

    /// <summary>Why the hand-over failed, drawn on screen so a failed start never looks like a hang.</summary>
    public string? HandOverError { get; private set; }

    protected override void Awake()
    {
        Input.MultiTouchEnabled = false;
        ShaderGlobals.DisableKeyword("UI_NOT_USE_AB_MODE");
        Debuger.Enabled = true;
        HoldEngineLog();
        UiFonts.Register("Source Han Sans TC", UiFont.LoadBuiltIn("Fonts/SYHT-TC"));
        UiFonts.Register("FZYaSong-DB-GBK", UiFont.LoadBuiltIn("Fonts/FZZYSK1-GBK1-0"));
        UiFonts.Register(LoadingPannel.TipFont, UiFont.LoadBuiltIn("Fonts/FZZhengHeiS-M-GB"));
        initManager();
        GameSplash.Show(updateRes);
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.SleepTimeout = Screen.NeverSleep;
        Debuger.Log("GameLaucher.awake.end");

        var channel = ChannelManager.ChannelName;
        if (QQHall.Ins.IsQQHall)
        {
            QQHall.Ins.Connect2QQ();
            QQHall.Ins.SetQuitFunc(null);
        }
        if (Game360.Is360)
            CoroutineManager.Singleton.delayedCall(2f, () => Game360.Init(Game360.GameKey, Game360.GameType));
        if (Game360.Is360 || QQHall.Ins.IsQQHall || Array.IndexOf(OpenAppChannels, channel) >= 0)
            PCBIReport.ReportEvent("open_app", "{\"phylum\":\"1\"}");
    }

    private void initManager() => SceneObject.AddComponent<CoroutineManager>();

    /// <summary>End of the splash: the start-up sequence runs, and when it calls back the hand-over follows.</summary>
    private void updateRes() => StartupManager.Singleton.Start(() => StartRoutine(launchMono()), debugMode);

    /// <summary>Starts the hand-over at once, without the start-up sequence.</summary>
    public void launchGame() => StartRoutine(launchMono());

    public IEnumerator launchMono()
    {
        EngineConsole.Log("launchMono>" + GameTime.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        HandOver();
        yield return null;
    }

    private void HandOver()
    {
        try
        {
            GameLogicLoader.Run();
        }
        catch (Exception e)
        {
            Fail("the game logic could not be loaded: " + e.Message, e);
            return;
        }
        var assembly = GameLogicLoader.gameAss;
        if (assembly is null)
        {
            Fail("the game logic was not found in any source", null);
            return;
        }
        var initialize = FindInitialize(assembly);
        if (initialize is null)
        {
            Fail("the game logic has no public static GameManager.Initialize(SceneObject, bool)", null);
            return;
        }
        try
        {
            initialize.Invoke(null, new object[] { SceneObject, debugMode });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Fail("GameManager.Initialize failed: " + e.InnerException.Message, e.InnerException);
        }
        catch (Exception e)
        {
            Fail("GameManager.Initialize failed: " + e.Message, e);
        }
    }

    private static MethodInfo? FindInitialize(Assembly assembly)
    {
        Type? type = assembly.GetType("GameManager");
        if (type is null)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            type = types.FirstOrDefault(t => t.Name == "GameManager");
        }
        return type?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Static, new[] { typeof(SceneObject), typeof(bool) });
    }

    private void Fail(string reason, Exception? e)
    {
        HandOverError = "Start failed: " + reason;
        // The hall refuses closing until the game logic allows it; without a game logic the player must still get out.
        if (QQHall.Ins.IsQQHall) QQHall.Ins.SetCanQuit(true);
        if (e is null) Debuger.Err("launchMono:", reason);
        else Debuger.Err("launchMono:", reason, e.ToString());
    }

    protected override void OnGUI()
    {
        if (HandOverError is null) return;
        Draw.Rect(0, 0, Screen.Width, 40, new Color(0.15f, 0f, 0f, 0.85f));
        Draw.Text(HandOverError, 12, 10, 20, Color.White);
    }

    protected override void OnDestroy() => ReleaseEngineLog();

    // The engine-log handler is process-wide and subscribed once however many launchers a process makes (tests
    // make several): the first launcher adds it, and it goes only with the last launcher that holds it.
    private static int engineLogHolders;
    private bool holdsEngineLog;

    private void HoldEngineLog()
    {
        if (holdsEngineLog) return;
        holdsEngineLog = true;
        if (engineLogHolders++ == 0) EngineConsole.LogMessageReceived += Debuger.OnSystemLog;
    }

    private void ReleaseEngineLog()
    {
        if (!holdsEngineLog) return;
        holdsEngineLog = false;
        if (--engineLogHolders == 0) EngineConsole.LogMessageReceived -= Debuger.OnSystemLog;
    }

    /// <summary>Shows a web page full screen; on this build the page opens in the system browser.</summary>
    public static void ShowWebView(string targetUrl)
    {
        if (!SceneObject.IsAlive(webPageObject))
        {
            webPageObject = new SceneObject("WebViewObject");
            webPageObject.KeepAcrossScenes();
        }
        var page = webPageObject!;
        var old = page.GetComponent<WebPage>();
        if (old != null) SceneObject.DestroyImmediate(old);
        var view = page.AddComponent<WebPage>();
        view.Load(targetUrl);
    }

    /// <summary>Goes one page back, or closes the page object when there is nothing to go back to.</summary>
    public static void BackWebView(string targetUrl)
    {
        _ = targetUrl;
        if (!SceneObject.IsAlive(webPageObject)) return;
        if (webPageObject!.GetComponent<WebPage>() is null) return;
        // The system browser keeps its own history, out of our reach: there is never a page to go back
        // to here, so the page object closes.
        SceneObject.DestroyImmediate(webPageObject!);
        webPageObject = null;
    }
}
