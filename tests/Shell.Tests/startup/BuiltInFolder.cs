/*
 * Gives a test a temporary folder that a HeadlessHost reads as its built-in resources, and keeps
 * the console messages logged between construction and Dispose. Write and Delete change the
 * folder's files under the running host.
 */
using Platform;

namespace Shell.Tests.startup;

/// <summary>A temporary built-in resource folder with a headless host reading from it.</summary>
internal sealed class BuiltInFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("builtin-").FullName;
    public HeadlessHost Host { get; }
    public List<(string Text, LogType Type)> Console { get; } = new();

    public BuiltInFolder()
    {
        Host = new HeadlessHost(builtInPath: Root);
        EngineConsole.LogMessageReceived += OnLog;
    }

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Root, name), text);

    public void Delete(string name) => File.Delete(Path.Combine(Root, name));

    private void OnLog(string text, string stack, LogType type) => Console.Add((text, type));

    /// <summary>The repository's samples/Content/BuiltIn folder.</summary>
    public static string ShippedFolder()
    {
        // Climbs from the test binaries' folder towards the drive root, so it works at any build
        // output depth inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "Content", "BuiltIn");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("samples/Content/BuiltIn");
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this object alive and record
        // later tests' messages.
        EngineConsole.LogMessageReceived -= OnLog;
        Host.Dispose();
        Directory.Delete(Root, true);
    }
}
