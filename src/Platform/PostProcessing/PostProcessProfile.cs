namespace Platform;

/// <summary>
/// A set of effect settings, at most one of each kind, which volumes and camera extensions share. Settings added
/// here are switched on (their <c>enabled</c> parameter overridden to true), as an author adding an effect means.
/// </summary>
public sealed class PostProcessProfile
{
    public string name = "PostProcessProfile";

    /// <summary>The settings, in the order they were added.</summary>
    public readonly List<PostEffectSettings> settings = new();

    public T AddSettings<T>() where T : PostEffectSettings, new() => (T)AddSettings(new T());

    /// <summary>Adds settings of a kind the profile does not hold yet; a second one of a kind is an error.</summary>
    public PostEffectSettings AddSettings(PostEffectSettings effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (settings.Exists(s => s.GetType() == effect.GetType()))
            throw new InvalidOperationException("the profile " + name + " already holds " + effect.GetType().Name);
        effect.enabled.Override(true);
        settings.Add(effect);
        return effect;
    }

    public bool HasSettings<T>() where T : PostEffectSettings => settings.Exists(s => s is T);

    public T? GetSetting<T>() where T : PostEffectSettings => (T?)settings.Find(s => s.GetType() == typeof(T));

    public bool TryGetSettings<T>(out T settings) where T : PostEffectSettings
    {
        settings = GetSetting<T>()!;
        return settings is not null;
    }

    public void RemoveSettings<T>() where T : PostEffectSettings => settings.RemoveAll(s => s.GetType() == typeof(T));

    public override string ToString() => name;
}
