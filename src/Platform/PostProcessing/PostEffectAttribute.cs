namespace Platform;

/// <summary>
/// Registers an effect's settings class with the stack: the renderer type that draws it (a
/// <see cref="PostEffectRenderer{T}"/> of these settings with a public parameterless constructor), the stage it
/// runs at, its menu entry and whether editor views may show it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class PostEffectAttribute(Type renderer, PostEffectStage stage, string menuItem, bool allowInSceneView = true) : Attribute
{
    public Type Renderer { get; } = renderer ?? throw new ArgumentNullException(nameof(renderer));

    public PostEffectStage Stage { get; } = stage;

    public string MenuItem { get; } = menuItem ?? "";

    public bool AllowInSceneView { get; } = allowInSceneView;
}
