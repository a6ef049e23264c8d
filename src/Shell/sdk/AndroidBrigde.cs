using Platform;

namespace Shell;

/// <summary>
/// Holds the host activity and calls its methods by name. Every failure is written to the engine's
/// error log and turned into "no result", so callers go on.
/// </summary>
public sealed class AndroidBrigde
{
    private static AndroidBrigde? m_instance;
    private BridgeObject? m_javaObject;

    private AndroidBrigde() => RefreshCurrentActivity();

    public static AndroidBrigde Singleton => m_instance ??= new AndroidBrigde();

    /// <summary>Forgets the instance (tests install a fresh device side).</summary>
    internal static void Reset() => m_instance = null;

    public void RefreshCurrentActivity()
    {
        var activity = ReadActivity();
        if (activity != null) m_javaObject = activity;
    }

    public BridgeObject? GetCurrentActivity(bool fromCache) => fromCache ? m_javaObject : ReadActivity();

    public void CallMethod(string method, params object?[]? parameters)
    {
        try { Activity().Call(method, parameters); }
        catch (Exception e) { EngineConsole.Error(e.ToString()); }
    }

    public T? CallMethod<T>(string method, params object?[]? parameters)
    {
        try { return Activity().Call<T>(method, parameters); }
        catch (Exception e) { EngineConsole.Error(e.ToString()); return default; }
    }

    public void CallStaticMethod(string method, params object?[]? parameters)
    {
        try { Activity().CallStatic(method, parameters); }
        catch (Exception e) { EngineConsole.Error(e.ToString()); }
    }

    public T? CallStaticMethod<T>(string method, params object?[]? parameters)
    {
        try { return Activity().CallStatic<T>(method, parameters); }
        catch (Exception e) { EngineConsole.Error(e.ToString()); return default; }
    }

    private BridgeObject Activity() => m_javaObject ?? throw new BridgeException("no host activity");

    private static BridgeObject? ReadActivity()
    {
        try
        {
            return new BridgeClass(DeviceBridge.HostPlayerClass).GetStatic<BridgeObject>(DeviceBridge.CurrentActivityField);
        }
        catch (Exception e)
        {
            EngineConsole.Error(e.ToString());
            return null;
        }
    }
}
