namespace Platform;

/// <summary>
/// Base of the object that draws one effect for one camera. The stack makes it when the effect first appears on
/// that camera, calls <see cref="Init"/> once, then <see cref="Render"/> in every frame the effect is on, and
/// <see cref="Release"/> when the camera's stack goes away.
/// </summary>
public abstract class PostEffectRenderer
{
    /// <summary>This renderer's own sheets.</summary>
    internal PropertySheets Sheets { get; } = new();

    public virtual void Init() { }

    public abstract void Render(PostEffectContext context);

    public virtual void Release() { }

    internal abstract void SetSettings(PostEffectSettings settings);
}
