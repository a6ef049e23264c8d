using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Base of an effect's settings: its parameters are the public <see cref="EffectParameter"/> fields, in
/// declaration order, <see cref="enabled"/> first. A profile stores one of each kind; volumes blend them per camera.
/// </summary>
public abstract class PostEffectSettings
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Whether the profile uses these settings at all (off: they take no part in blending).</summary>
    public bool active = true;

    /// <summary>The effect runs in a camera's frame only while the blended value is true.</summary>
    public BoolParameter enabled = new(false);

    /// <summary>The parameters, <see cref="enabled"/> first and then the subclass's in declaration order.</summary>
    public IReadOnlyList<EffectParameter> Parameters
    {
        get
        {
            var fields = ParameterFields(GetType());
            var list = new EffectParameter[fields.Length];
            for (int i = 0; i < fields.Length; i++)
                list[i] = (EffectParameter?)fields[i].GetValue(this) ?? throw new InvalidOperationException(GetType().Name + "." + fields[i].Name + " is null");
            return list;
        }
    }

    /// <summary>Whether the effect draws in this frame; by default while <see cref="enabled"/> is true.</summary>
    public virtual bool IsEnabledAndSupported(PostEffectContext context) => enabled.value;

    /// <summary>Sets the override flag of every parameter.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters) p.overrideState = state;
    }

    private static FieldInfo[] ParameterFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        // Base class fields first, so enabled leads; within a class, metadata order is declaration order.
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        return chain.SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(f => typeof(EffectParameter).IsAssignableFrom(f.FieldType)).ToArray();
    });
}
