using System.Text;
using Framework;
using Platform;

namespace Shell.Tests.resource;

/// <summary>
/// A headless world with a scheduler and fresh resource singletons over a temporary persistent folder.
/// Frames advance the manual clock; waits on threads and sockets are bounded in wall time.
/// </summary>
internal sealed class LoadingWorld : IDisposable
{
    public string Data { get; } = Directory.CreateTempSubdirectory("res-data-").FullName;
    public string BuiltInRoot { get; } = Directory.CreateTempSubdirectory("res-builtin-").FullName;
    public HeadlessHost Host { get; }
    public List<string> Errors { get; } = new();
    private readonly StringWriter stderr = new();
    private readonly TextWriter originalError = Console.Error;

    /// <summary>Everything written to the error stream and the engine console's errors during the test.</summary>
    public string ErrorText
    {
        get
        {
            lock (Errors) return stderr + string.Join("\n", Errors);
        }
    }

    public LoadingWorld()
    {
        ResourceWorld.ResetSources();
        Host = new HeadlessHost(Data, BuiltInRoot);
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        ABDownLoader.ResetForTests();
        AssetLoader.ResetForTests();
        ResManager.ResetForTests();
        LocalConfig.ResetForTests();
        PathUtil.resLanguage = string.Empty;
        EngineConsole.LogMessageReceived += OnLog;
        Console.SetError(TextWriter.Synchronized(stderr));
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(text);
    }

    /// <summary>Steps frames of 50 ms until the condition holds; false when ten seconds of wall time pass first.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step(0.05f);
            Thread.Sleep(1);
        }
        return true;
    }

    public string BackPath(string key) => Path.Combine(Data, "ab", key);

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= OnLog;
        Console.SetError(originalError);
        ABDownLoader.ResetForTests();
        ThreadHandler.StopAll();
        Platform.Bundle.UnloadAll(true);
        Host.Dispose();
        ResourceWorld.ResetSources();
        Settings.Reset();
        try
        {
            Directory.Delete(Data, true);
            Directory.Delete(BuiltInRoot, true);
        }
        catch (IOException)
        {
            // a write thread may still hold a file for a moment; the temp folder is left behind
        }
    }

    /// <summary>Bundle bytes with a text asset, and a scene-object template named after the bundle.</summary>
    public static byte[] BundleBytes(string name, string text = "v1")
    {
        var template = "{\"name\":\"" + name + "\",\"children\":[{\"name\":\"child\"}]}";
        return new BundleWriter(name)
            .AddText("text", text)
            .Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(template))
            .ToArray();
    }

    public static Bundle Bundle(string name, string text = "v1") => Platform.Bundle.LoadFromMemory(BundleBytes(name, text))!;
}
