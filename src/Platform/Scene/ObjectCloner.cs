using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>
/// Copies a scene-object tree with its components. A component's public and <see cref="AuthoredAttribute"/>
/// fields are copied; references to objects, transforms and components inside the copied tree point to their
/// copies, references outside it stay; arrays and lists are copied, other values are shared.
/// </summary>
internal static class ObjectCloner
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour From, Behaviour To)>();
        var root = new SceneObject(original.Name);
        // Built inactive, so no component wakes before its fields are copied.
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        CopyNode(original, root, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static void CopyNode(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var component in from.Components)
        {
            if (component.IsDestroyed || component.Destroying) continue;
            var copy = to.AddComponent(component.GetType());
            map[component] = copy;
            pairs.Add((component, copy));
        }
        foreach (var child in from.Transform.Children.ToArray())
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = new SceneObject(child.SceneObject.Name);
            childCopy.Transform.SetParent(to.Transform, false);
            if (!child.SceneObject.ActiveSelf) childCopy.SetActive(false);
            CopyNode(child.SceneObject, childCopy, map, pairs);
        }
    }

    private static void CopyFields(Behaviour from, Behaviour to, Dictionary<object, object> map)
    {
        for (var type = from.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var field in type.GetFields(FieldFlags))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                if (!field.IsPublic && field.GetCustomAttribute<AuthoredAttribute>() is null) continue;
                field.SetValue(to, Remap(field.GetValue(from), map));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Array { Rank: 1 } array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                return arrayCopy;
            case Array other:
                return other.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                return value;
        }
    }
}
