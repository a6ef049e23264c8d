using System.Text;

namespace Platform;

/// <summary>
/// Stands in for the 360 hall's library where there is none: no hall is present and initialisation fails,
/// unless a test scripts the answers. Calls are recorded by name, without their texts.
/// </summary>
public sealed class DesktopHall360Library : IHall360Library
{
    private readonly List<string> calls = new();

    /// <summary>The answer of <see cref="GameEngine_Init_f"/>.</summary>
    public bool InitResult { get; set; }

    /// <summary>The interface handle handed out after initialisation.</summary>
    public IntPtr InterfaceHandle { get; set; } = new(0x360);

    /// <summary>The full launch-parameter text, "key=value" pairs joined by "&amp;".</summary>
    public string Parameters { get; set; } = string.Empty;

    public Dictionary<string, string> ParametersByKey { get; } = new(StringComparer.Ordinal);

    public bool PayResult { get; set; } = true;

    /// <summary>The game window the latest initialisation was given.</summary>
    public IntPtr GameWindow { get; private set; }

    /// <summary>The game key and type of the latest initialisation, for tests that check where they come from.</summary>
    public (string Key, int Type)? Game { get; private set; }

    /// <summary>Names of the calls so far, each with the interface handle it got where it takes one ("GameEngine_Release_f 864").</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public bool GameEngine_Init_f(string chGkey, int gType, IntPtr hWndGameHwnd)
    {
        Record("GameEngine_Init_f");
        GameWindow = hWndGameHwnd;
        Game = (chGkey, gType);
        return InitResult;
    }

    public IntPtr GameEngine_GetInterface_f()
    {
        Record("GameEngine_GetInterface_f");
        return InterfaceHandle;
    }

    public int IGetGameParam_f(IntPtr ge, StringBuilder? chParam, int iSize)
    {
        Record("IGetGameParam_f", ge);
        return Fill(Parameters, chParam, iSize);
    }

    public int IGetGameParamByKey_f(IntPtr ge, string chKey, StringBuilder? chParam, int iSize)
    {
        Record("IGetGameParamByKey_f", ge);
        return Fill(ParametersByKey.GetValueOrDefault(chKey, string.Empty), chParam, iSize);
    }

    public bool BShowIapPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount)
    {
        Record("BShowIapPayWnd_f", ge);
        return PayResult;
    }

    public bool BShowMiniPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount, string chRid, string chPid, string strExtscp, string strPayKey)
    {
        Record("BShowMiniPayWnd_f", ge);
        return PayResult;
    }

    public bool BSetPayWndSize_f(IntPtr ge, int w, int h)
    {
        Record("BSetPayWndSize_f", ge);
        return true;
    }

    public bool GameEngine_Release_f(IntPtr ge)
    {
        Record("GameEngine_Release_f", ge);
        return true;
    }

    /// <summary>Like the library: the size the text needs (with its terminator); at most capacity - 1 characters written.</summary>
    private static int Fill(string text, StringBuilder? buffer, int size)
    {
        if (buffer is not null && size > 0)
        {
            buffer.Clear();
            buffer.Append(text, 0, Math.Min(text.Length, size - 1));
        }
        return text.Length + 1;
    }

    private void Record(string name, IntPtr? ge = null)
    {
        lock (calls) calls.Add(ge is null ? name : name + " " + ge.Value.ToInt64().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
