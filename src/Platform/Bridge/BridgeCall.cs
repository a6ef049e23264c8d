namespace Platform;

/// <summary>What a bridge call asks for: a static method or field of a class, or a method of an object.</summary>
public sealed class BridgeCall
{
    public BridgeCall(BridgeCallKind kind, string className, string member, BridgeObject? target, object?[] args, Type resultType)
    {
        Kind = kind;
        ClassName = className;
        Member = member;
        Target = target;
        Args = args;
        ResultType = resultType;
    }

    public BridgeCallKind Kind { get; }
    public string ClassName { get; }
    /// <summary>Method name, or field name for <see cref="BridgeCallKind.StaticField"/>.</summary>
    public string Member { get; }
    /// <summary>The object an instance call runs on; null for static calls.</summary>
    public BridgeObject? Target { get; }
    public object?[] Args { get; }
    /// <summary>The result type the caller asked for; <see cref="void"/> when it wants none.</summary>
    public Type ResultType { get; }

    public string? ArgText(int index) => index < Args.Length ? Args[index] as string : null;

    public override string ToString() =>
        $"{ClassName}{(Kind == BridgeCallKind.Instance ? "#" : ".")}{Member}({string.Join(", ", Args.Select(Describe))})";

    private static string Describe(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        BridgeObject o => "<" + o.ClassName + ">",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}
