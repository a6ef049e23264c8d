namespace Platform;

/// <summary>A renderer of settings <typeparamref name="T"/>: <see cref="settings"/> holds the camera's blended values.</summary>
public abstract class PostEffectRenderer<T> : PostEffectRenderer where T : PostEffectSettings
{
    public T settings { get; private set; } = null!;

    internal override void SetSettings(PostEffectSettings value) => settings = (T)value;
}
