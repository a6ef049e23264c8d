namespace Platform;

/// <summary>Whether a bridge call reaches a static method, a method of an object or a static field.</summary>
public enum BridgeCallKind { Static, Instance, StaticField }
