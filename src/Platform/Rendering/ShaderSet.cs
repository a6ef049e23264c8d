namespace Platform;

/// <summary>
/// A group of a module's own shaders, registered with <see cref="Shader.Find"/>'s lookup the first time any of
/// them is needed, once however many callers and threads ask.
/// </summary>
public sealed class ShaderSet
{
    private readonly Lazy<bool> registered;

    public ShaderSet(Func<IEnumerable<ShaderAsset>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        registered = new Lazy<bool>(() =>
        {
            foreach (var asset in assets()) Shader.Register(asset);
            return true;
        });
    }

    public void EnsureRegistered() => _ = registered.Value;
}
