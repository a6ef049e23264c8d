using System.Text;

namespace Platform;

/// <summary>
/// The 360 hall's engine library: initialisation, launch parameters and payment windows. Handles are
/// window and interface handles; texts go in as zero-terminated narrow strings.
/// </summary>
public interface IHall360Library
{
    bool GameEngine_Init_f(string chGkey, int gType, IntPtr hWndGameHwnd);

    /// <summary>The interface handle, 0 when there is none.</summary>
    IntPtr GameEngine_GetInterface_f();

    /// <summary>Writes the full parameter text into <paramref name="chParam"/> (capacity <paramref name="iSize"/>); returns the size it needs.</summary>
    int IGetGameParam_f(IntPtr ge, StringBuilder? chParam, int iSize);

    int IGetGameParamByKey_f(IntPtr ge, string chKey, StringBuilder? chParam, int iSize);

    bool BShowIapPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount);

    bool BShowMiniPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount, string chRid, string chPid, string strExtscp, string strPayKey);

    bool BSetPayWndSize_f(IntPtr ge, int w, int h);

    bool GameEngine_Release_f(IntPtr ge);
}
