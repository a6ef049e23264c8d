using Platform;
using Shell;

namespace ForceUpdateChild;

/// <summary>
/// Shader lookups by name in a fresh process that has only started as the application starts:
///   ForceUpdateChild --shaders NAME...
/// Prints "NAME engine=yes|no list=yes|no" per name, for <see cref="Shader.Find"/> and <see cref="ShaderList.Find"/>,
/// then "DONE".
/// </summary>
internal static class ShaderLookupRun
{
    public static int Run(string[] names)
    {
        using var host = new HeadlessHost();
        foreach (var name in names)
            Console.WriteLine(name + " engine=" + YesNo(Shader.Find(name), name) + " list=" + YesNo(ShaderList.Find(name), name));
        Console.WriteLine("DONE");
        return 0;
    }

    private static string YesNo(Shader? shader, string name) => shader?.Name == name ? "yes" : "no";
}
