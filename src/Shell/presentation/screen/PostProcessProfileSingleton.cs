using Platform;

namespace Shell;

/// <summary>
/// The shared post-processing profile of the built-in resources, loaded on first use and kept for the process;
/// while none is found every call tries again.
/// </summary>
public static class PostProcessProfileSingleton
{
    /// <summary>The editor folder of the profile.</summary>
    public const string dirPath = "Assets/Resources/PostProcessProfile";

    /// <summary>The built-in resource that holds it.</summary>
    internal const string ResourcePath = "PostProcessProfile/postProcessProfile";

    public static PostProcessProfile? profile;

    public static PostProcessProfile? GetPostProcessProfile()
    {
        if (profile is null)
        {
            var bytes = BuiltIn.LoadBytes(ResourcePath);
            profile = bytes is null ? null : PostProcessProfileJson.Parse(ResourcePath, bytes);
            if (profile is null) EngineConsole.Log("Resources/PostProcessProfile/postProcessProfile.asset 不存在");
        }
        return profile;
    }
}
