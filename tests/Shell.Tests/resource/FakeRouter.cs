using Platform;

namespace Shell.Tests.resource;

/// <summary>
/// A bundle router for resource-manager tests: names it holds load at once for Sync or when <see cref="Immediate"/>,
/// otherwise when the test completes them; names it lacks fail.
/// </summary>
internal sealed class FakeRouter
{
    public readonly Dictionary<string, string[]> Deps = new();
    public readonly HashSet<string> Missing = new();
    /// <summary>Bundles of other contents by name; the rest hold a text and a template named after the bundle.</summary>
    public readonly Dictionary<string, byte[]> Contents = new();
    public readonly List<(string Name, ResPriority Priority)> Calls = new();
    private readonly List<(string Name, Action<string, Bundle?> Done)> pending = new();
    public bool Immediate = true;

    public ResManager Install() =>
        ResManager.ResetForTests(LoadAB, name => Deps.TryGetValue(name, out var d) ? d : null);

    private void LoadAB(string name, Action<string, Bundle?> done, ResPriority priority)
    {
        Calls.Add((name, priority));
        if (Immediate || priority == ResPriority.Sync) done(name, Make(name));
        else pending.Add((name, done));
    }

    private Bundle? Make(string name) =>
        Missing.Contains(name) ? null
        : Contents.TryGetValue(name, out var bytes) ? Bundle.LoadFromMemory(bytes)
        : LoadingWorld.Bundle(name);

    /// <summary>Completes every waiting load of the name.</summary>
    public void Complete(string name)
    {
        var due = pending.Where(p => p.Name == name).ToList();
        pending.RemoveAll(p => p.Name == name);
        foreach (var (n, done) in due) done(n, Make(n));
    }

    public int CallsOf(string name) => Calls.Count(c => c.Name == name);
}
