namespace Platform;

/// <summary>The generated meshes of <see cref="Primitives"/>.</summary>
public enum PrimitiveType
{
    Cube,
    Quad,
    Sphere,
    Cone,
}
