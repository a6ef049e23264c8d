/*
 * Forwards each interface method to a private import of the export with the same name, adding no
 * checks and keeping no state. The library is looked up when an import is first called, so
 * constructing the object works without it and the exception surfaces from that first call. The
 * caller holds the handle from GameEngine_GetInterface_f and passes it as ge to the parameter,
 * payment and release calls.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Platform;

/// <summary>"360GameEngine.dll" through P/Invoke (Windows only). A missing library or entry point fails the call.</summary>
[SupportedOSPlatform("windows")]
public sealed class NativeHall360Library : IHall360Library
{
    private const string Library = "360GameEngine.dll";

    public bool GameEngine_Init_f(string chGkey, int gType, IntPtr hWndGameHwnd) => Init(chGkey, gType, hWndGameHwnd);

    public IntPtr GameEngine_GetInterface_f() => GetInterface();

    /// <summary>
    /// The text comes back through chParam, so its capacity must be at least iSize: the marshaller
    /// sizes the native buffer from the builder's capacity, not from iSize. A null builder reaches
    /// the library as a null pointer.
    /// </summary>
    public int IGetGameParam_f(IntPtr ge, StringBuilder? chParam, int iSize) => GetGameParam(ge, chParam, iSize);

    public int IGetGameParamByKey_f(IntPtr ge, string chKey, StringBuilder? chParam, int iSize) => GetGameParamByKey(ge, chKey, chParam, iSize);

    public bool BShowIapPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount) => ShowIapPayWnd(ge, chUserID, chSkey, chAmount);

    public bool BShowMiniPayWnd_f(IntPtr ge, string chUserID, string chSkey, string chAmount, string chRid, string chPid, string strExtscp, string strPayKey) =>
        ShowMiniPayWnd(ge, chUserID, chSkey, chAmount, chRid, chPid, strExtscp, strPayKey);

    public bool BSetPayWndSize_f(IntPtr ge, int w, int h) => SetPayWndSize(ge, w, h);

    public bool GameEngine_Release_f(IntPtr ge) => Release(ge);

    /// <summary>
    /// The calling convention must match the export, because in a 32-bit process a mismatch
    /// unbalances the stack. Ansi passes each string as a zero-terminated copy in the system's code
    /// page, valid only during the call. The Bool attribute reads a four-byte result, with any
    /// nonzero value as true.
    /// </summary>
    [DllImport(Library, EntryPoint = "GameEngine_Init_f", CallingConvention = CallingConvention.StdCall, CharSet = CharSet.Ansi)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool Init(string chGkey, int gType, IntPtr hWndGameHwnd);

    [DllImport(Library, EntryPoint = "GameEngine_GetInterface_f", CallingConvention = CallingConvention.StdCall)]
    private static extern IntPtr GetInterface();

    /// <summary>
    /// After the call the marshaller converts the narrow buffer back, up to its first zero, and
    /// replaces the builder's content with it.
    /// </summary>
    [DllImport(Library, EntryPoint = "IGetGameParam_f", CallingConvention = CallingConvention.StdCall, CharSet = CharSet.Ansi)]
    private static extern int GetGameParam(IntPtr ge, StringBuilder? chParam, int iSize);

    [DllImport(Library, EntryPoint = "IGetGameParamByKey_f", CallingConvention = CallingConvention.StdCall, CharSet = CharSet.Ansi)]
    private static extern int GetGameParamByKey(IntPtr ge, string chKey, StringBuilder? chParam, int iSize);

    [DllImport(Library, EntryPoint = "BShowIapPayWnd_f", CallingConvention = CallingConvention.StdCall, CharSet = CharSet.Ansi)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool ShowIapPayWnd(IntPtr ge, string chUserID, string chSkey, string chAmount);

    [DllImport(Library, EntryPoint = "BShowMiniPayWnd_f", CallingConvention = CallingConvention.StdCall, CharSet = CharSet.Ansi)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool ShowMiniPayWnd(IntPtr ge, string chUserID, string chSkey, string chAmount, string chRid, string chPid, string strExtscp, string strPayKey);

    [DllImport(Library, EntryPoint = "BSetPayWndSize_f", CallingConvention = CallingConvention.StdCall)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetPayWndSize(IntPtr ge, int w, int h);

    [DllImport(Library, EntryPoint = "GameEngine_Release_f", CallingConvention = CallingConvention.StdCall)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool Release(IntPtr ge);
}
