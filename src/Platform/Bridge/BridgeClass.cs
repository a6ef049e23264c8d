/*
 * Forwards static calls and field reads to DeviceBridge.Invoke with no target object, so an
 * exception thrown by the back end reaches the caller as a BridgeException.
 */
namespace Platform;

/// <summary>A class on the device side, reached by its full name.</summary>
public sealed class BridgeClass
{
    public BridgeClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[]? args) =>
        DeviceBridge.Invoke<object>(BridgeCallKind.Static, Name, method, null, args, typeof(void));

    public T? CallStatic<T>(string method, params object?[]? args) =>
        DeviceBridge.Invoke<T>(BridgeCallKind.Static, Name, method, null, args, typeof(T));

    /// <summary>
    /// A null answer gives null for string but throws for a plain value type such as int.
    /// </summary>
    public T? GetStatic<T>(string field) =>
        DeviceBridge.Invoke<T>(BridgeCallKind.StaticField, Name, field, null, null, typeof(T));
}
