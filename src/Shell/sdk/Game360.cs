using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The 360 PC hall: initialises the hall's services with the game's own window, reads its launch
/// parameters, opens its payment windows and quits the game once the hall's window has gone. The native
/// calls go through <see cref="Hall360Natives"/>.
/// </summary>
public static class Game360
{
    /// <summary>Setting: the game key the launcher initialises the hall with (a secret, never logged).</summary>
    public const string GameKeyKey = "game360.gameKey";

    /// <summary>Setting: the game type the launcher initialises the hall with.</summary>
    public const string GameTypeKey = "game360.gameType";

    /// <summary>Setting: the longest parameter text taken from the hall, in characters.</summary>
    public const string MaxParamCharsKey = "game360.maxParamChars";

    private const string ParentArgument = "-parentHWND";

    private static IntPtr ptrWnd;
    private static IntPtr sdkInterface;
    private static bool get360Cmd;
    private static int parentWndId = -1;
    // The interface is handed back once, however the quit comes about.
    private static bool released;
    private static readonly Func<bool> quitHook = want2Quit;

    /// <summary>The channel is "game360"; the channel alone decides, whether or not a hall is there.</summary>
    public static bool Is360 => ChannelManager.ChannelName == "game360";

    public static string GameKey => Settings.Get(GameKeyKey, "ajjzmz");

    public static int GameType => Settings.GetInt(GameTypeKey, 2);

    internal static bool IsInitialised => sdkInterface != IntPtr.Zero;

    public static bool Init(string gameKey, int gType)
    {
        if (sdkInterface != IntPtr.Zero)
        {
            Debuger.Log("360初始化已完成");
            return true;
        }
        var library = Hall360Natives.Library;
        if (library.GameEngine_Init_f(gameKey, gType, GetProcessWnd()))
        {
            sdkInterface = library.GameEngine_GetInterface_f();
            if (sdkInterface != IntPtr.Zero)
            {
                released = false;
                Debuger.Log("360初始化成功");
                AppInfo.WantsToQuit -= quitHook;
                AppInfo.WantsToQuit += quitHook;
                return true;
            }
        }
        Debuger.Log("360初始化失败");
        return false;
    }

    /// <summary>Quits the game when the hall's window has gone. Without the hall's argument it does nothing.</summary>
    public static void CheckAppRuning()
    {
        var hall = getParentWnd();
        if ((hall != IntPtr.Zero || get360Cmd) && !Hall360Natives.Windows.IsWindow(hall))
        {
            Debuger.Log("app runing false 退出游戏");
            Release();
            AppInfo.Quit();
        }
    }

    /// <summary>The full launch-parameter text for an empty key, else the named parameter; "" before initialisation.</summary>
    public static string GetParam(string? key)
    {
        if (sdkInterface == IntPtr.Zero) return string.Empty;
        var library = Hall360Natives.Library;
        bool whole = string.IsNullOrEmpty(key);
        int size = whole ? library.IGetGameParam_f(sdkInterface, null, 0) : library.IGetGameParamByKey_f(sdkInterface, key!, null, 0);
        if (size <= 0) return string.Empty;
        int max = Math.Max(1, Settings.GetInt(MaxParamCharsKey, 65536));
        if (size > max)
        {
            Debuger.Err("Game360.GetParam: the hall's parameter needs " + size.ToString(CultureInfo.InvariantCulture) + " characters, more than " + MaxParamCharsKey + " allows");
            return string.Empty;
        }
        // One more than the hall asks for, so the terminator fits whether or not it counted it.
        var buffer = new StringBuilder(size + 1);
        if (whole) library.IGetGameParam_f(sdkInterface, buffer, size + 1);
        else library.IGetGameParamByKey_f(sdkInterface, key!, buffer, size + 1);
        return buffer.ToString();
    }

    public static void SetPayWndSize(int w, int h) => _ = Hall360Natives.Library.BSetPayWndSize_f(sdkInterface, w, h);

    public static bool ShowPay(string chUserID, string chSkey, string chAmount, string chRid, string chPid, string strExtscp, string strPayKey) =>
        Hall360Natives.Library.BShowMiniPayWnd_f(sdkInterface, chUserID, chSkey, chAmount, chRid, chPid, strExtscp, strPayKey);

    /// <summary>The game's own main window: the first top-level window of this process without a parent, or 0.</summary>
    private static IntPtr GetProcessWnd()
    {
        var windows = Hall360Natives.Windows;
        bool completed = windows.EnumWindows(GetWin, windows.CurrentProcessId);
        return !completed && windows.GetLastError() == 0 ? ptrWnd : IntPtr.Zero;
    }

    private static bool GetWin(IntPtr hWnd, uint lParam)
    {
        var windows = Hall360Natives.Windows;
        if (windows.GetParent(hWnd) != IntPtr.Zero) return true;
        windows.GetWindowThreadProcessId(hWnd, out var processId);
        if (processId != lParam) return true;
        ptrWnd = hWnd;
        windows.SetLastError(0);
        return false;
    }

    /// <summary>The hall's window from "-parentHWND=N", read on the first call; 0 when absent or not a number.</summary>
    private static IntPtr getParentWnd()
    {
        if (parentWndId != -1) return new IntPtr(parentWndId);
        parentWndId = 0;
        foreach (var arg in AppInfo.CommandLineArgs)
        {
            Debuger.Wrn("360 cmd line: " + HallArgs.Loggable(arg));
            if (!HallArgs.TryPair(arg, out var name, out var value) || name != ParentArgument) continue;
            get360Cmd = true;
            parentWndId = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var handle) ? handle : 0;
        }
        if (!get360Cmd) Debuger.Err("没有走360大厅启动游戏？？？");
        return new IntPtr(parentWndId);
    }

    private static bool want2Quit()
    {
        Release();
        return true;
    }

    private static void Release()
    {
        if (sdkInterface == IntPtr.Zero || released) return;
        released = true;
        Hall360Natives.Library.GameEngine_Release_f(sdkInterface);
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void Reset()
    {
        ptrWnd = IntPtr.Zero;
        sdkInterface = IntPtr.Zero;
        get360Cmd = false;
        parentWndId = -1;
        released = false;
    }
}
