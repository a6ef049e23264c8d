using Platform;

namespace Shell;

/// <summary>
/// Every shader the shell ships, registered with the engine's lookup by name. The shell calls <see cref="RegisterAll"/>
/// once at start, before anything looks a shader up, so a scene, a template's material or a game-logic material
/// made by name finds them however early it asks.
/// </summary>
public static class ShellShaders
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        foreach (var asset in EffectShaders.Assets()) Shader.Register(asset);
        foreach (var asset in PresentationShaders.Assets()) Shader.Register(asset);
        foreach (var asset in ScreenEffectShaders.Assets()) Shader.Register(asset);
        return true;
    });

    /// <summary>Registers them; later calls do nothing.</summary>
    public static void RegisterAll() => _ = Registered.Value;
}
