namespace Platform;

/// <summary>
/// A reference of a stored field to a node of the same tree, or to a component on one: the node's index in the
/// tree, the component's index among the tree's components (-1 for the node itself), and whether the field takes
/// the node's transform.
/// </summary>
internal readonly record struct StoredRef(int Node, int Component, bool AsTransform);

/// <summary>Where stored references are read: turns a path into a <see cref="StoredRef"/> for a field of a type.</summary>
internal interface IReferenceScope
{
    /// <summary>The reference for <paramref name="path"/>, or null after reporting why there is none.</summary>
    StoredRef? Find(string path, Type fieldType, Action<string> report);
}

/// <summary>One built copy of a tree, giving the object each <see cref="StoredRef"/> stands for.</summary>
internal interface IReferenceTable
{
    object? Get(StoredRef reference);
}
