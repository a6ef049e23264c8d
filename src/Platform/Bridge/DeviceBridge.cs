/*
 * Packs each request into a BridgeCall, hands it to the current back end and converts the untyped
 * answer to the type the caller wants. Exceptions from the back end and answers that do not fit
 * both surface as BridgeException, whose message begins with the call's text.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// Entry to the device side. On the desktop the back end is <see cref="DesktopDeviceBridge"/>, which
/// answers as the device would; tests install their own.
/// </summary>
public static class DeviceBridge
{
    /// <summary>The host's player class, whose static field holds the current activity.</summary>
    public const string HostPlayerClass = "platform.host.HostPlayer";
    public const string CurrentActivityField = "currentActivity";

    private static IBridgeBackend? backend;

    public static IBridgeBackend Backend
    {
        // Created on first read, so a back end set before then is used instead; setting null
        // brings back a new desktop one at the next read.
        get => backend ??= new DesktopDeviceBridge();
        set => backend = value;
    }

    internal static T? Invoke<T>(BridgeCallKind kind, string className, string member, BridgeObject? target,
        object?[]? args, Type resultType)
    {
        ArgumentException.ThrowIfNullOrEmpty(member);
        var call = new BridgeCall(kind, className, member, target, args ?? [], resultType);
        object? raw;
        try
        {
            raw = Backend.Invoke(call);
        }
        catch (BridgeException) { throw; }
        catch (Exception e)
        {
            throw new BridgeException(call + " failed: " + e.Message, e);
        }
        // A void call drops whatever the back end returned, so an unexpected answer cannot fail
        // it.
        return resultType == typeof(void) ? default : Convert<T>(raw, call);
    }

    private static T? Convert<T>(object? raw, BridgeCall call)
    {
        if (raw is T t) return t;
        if (raw is null)
        {
            // True for reference types and nullable ones such as int?, where null is a valid
            // answer; false for int, whose default is 0.
            if (default(T) is null) return default;
            throw new BridgeException(call + " gave no result where " + typeof(T).Name + " was expected");
        }
        // ChangeType cannot convert to int? itself, so the underlying int is the target and the
        // cast wraps it again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (raw is IConvertible && (target.IsPrimitive || target == typeof(string) || target == typeof(decimal)))
        {
            try
            {
                // An int 1200 asked for as long becomes 1200, while "abc" asked for as int throws
                // FormatException.
                return (T)System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                throw new BridgeException(call + " gave " + raw.GetType().Name + ", not " + target.Name, e);
            }
        }
        throw new BridgeException(call + " gave " + raw.GetType().Name + ", not " + target.Name);
    }
}
