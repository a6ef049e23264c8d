namespace Platform;

/// <summary>Holds the mesh that the mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Behaviour
{
    [field: Authored]
    public Mesh? Mesh { get; set; }
}
