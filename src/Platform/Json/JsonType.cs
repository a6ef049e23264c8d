namespace Platform;

/// <summary>Kind of a <see cref="JsonData"/> node. <c>None</c> is a node not yet used as anything.</summary>
public enum JsonType
{
    None = 0,
    Object = 1,
    Array = 2,
    Value = 3,
}
