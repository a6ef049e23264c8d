namespace Platform;

/// <summary>A reference to an object on the device side, such as the host activity.</summary>
public sealed class BridgeObject
{
    public BridgeObject(string className) => ClassName = className;

    public string ClassName { get; }

    public void Call(string method, params object?[]? args) =>
        DeviceBridge.Invoke<object>(BridgeCallKind.Instance, ClassName, method, this, args, typeof(void));

    public T? Call<T>(string method, params object?[]? args) =>
        DeviceBridge.Invoke<T>(BridgeCallKind.Instance, ClassName, method, this, args, typeof(T));

    /// <summary>A static method of this object's class.</summary>
    public void CallStatic(string method, params object?[]? args) =>
        DeviceBridge.Invoke<object>(BridgeCallKind.Static, ClassName, method, null, args, typeof(void));

    public T? CallStatic<T>(string method, params object?[]? args) =>
        DeviceBridge.Invoke<T>(BridgeCallKind.Static, ClassName, method, null, args, typeof(T));

    public override string ToString() => "<" + ClassName + ">";
}
