using Platform;

namespace Shell;

/// <summary>What the node-bound timeline clips share: the node's generated path and the lookups by it.</summary>
internal static class ClipNodes
{
    /// <summary>Names of the node and its ancestors, top-most first, joined by "/".</summary>
    public static string PathOf(Transform node)
    {
        var names = new List<string>();
        for (var t = node; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The resolved node of an asset's reference; when it resolves, the asset's stored path is rewritten from it.</summary>
    public static Transform? Resolve(ExposedReference<Transform> reference, PlayableGraph graph, ref string path)
    {
        var node = reference.Resolve(graph.Resolver);
        if (node is not null) path = PathOf(node);
        return node;
    }

    public static bool IsAlive(Transform? node) => node is not null && SceneObject.IsAlive(node.SceneObject);

    /// <summary>The active scene object at <paramref name="path"/>, or null (also for an empty path).</summary>
    public static Transform? Find(string? path) =>
        string.IsNullOrEmpty(path) ? null : SceneObject.Find(path)?.Transform;

    /// <summary>The first named-animation component on the node or, depth first, on its active descendants.</summary>
    /// <summary>The clip's node: the one held while it lives, else the one at its path; an error line when neither is there.</summary>
    public static Transform? Current(ref Transform? node, string path)
    {
        if (!IsAlive(node)) node = Find(path);
        if (node is null) EngineConsole.Error("找不到父节点对象>" + path);
        return node;
    }

    public static Animation? FirstAnimation(Transform node)
    {
        if (node.SceneObject.GetComponent<Animation>() is { } own) return own;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (FirstAnimation(child) is { } found) return found;
        }
        return null;
    }
}
