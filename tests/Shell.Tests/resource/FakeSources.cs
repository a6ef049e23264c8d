/*
 * Stands in for the local bundle sources so that router tests can decide who holds what and see
 * who was asked. Tests fill the sets and version tables, the router calls the load methods, and
 * each attempt is noted in Asked as "source:name". Asynchronous loads answer at once, or wait in a
 * list while Deferred is set, until CompleteAll runs them.
 */
using Platform;

namespace Shell.Tests.resource;

/// <summary>Local bundle sources for router tests: which source holds which name, and which were asked.</summary>
internal sealed class FakeSources : IBundleSources
{
    public readonly HashSet<string> Disk = new(), Bib = new(), Abc = new();
    public readonly Dictionary<string, int> Obb = new();
    public readonly Dictionary<string, string> BuiltIn = new();
    public readonly HashSet<string> Variants = new();
    public readonly List<string> Asked = new();

    /// <summary>While set, asynchronous local loads wait for <see cref="CompleteAll"/> instead of calling back at once.</summary>
    public bool Deferred;
    private readonly List<Action> waiting = new();

    public void CompleteAll()
    {
        // The list is copied and emptied first, because a callback may start another load; that
        // one joins the emptied list and waits for the next CompleteAll.
        var due = waiting.ToList();
        waiting.Clear();
        foreach (var done in due) done();
    }

    /// <summary>
    /// The action contains the load itself, not just the callback, so a deferred request appears in
    /// Asked only when it is completed.
    /// </summary>
    private void Answer(Action done)
    {
        if (Deferred) waiting.Add(done);
        else done();
    }

    /// <summary>
    /// Notes the request before checking, so sources that lack the bundle are recorded as well.
    /// </summary>
    private Bundle? Make(string source, string name, bool holds)
    {
        Asked.Add(source + ":" + name);
        return holds ? LoadingWorld.Bundle(name, source) : null;
    }

    public bool AbcContains(string name) => Abc.Contains(name);
    /// <summary>
    /// Bypasses Answer: it calls back at once even while Deferred is set, and always yields a
    /// bundle, whether or not Abc holds the name.
    /// </summary>
    public void AbcLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) => callBack?.Invoke(name, Make("abc", name, true));
    public bool IsInUpdateFolder(string name) => Disk.Contains(name) || File.Exists(PathUtil.GetBackABPath(name));
    public void DiskLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) => Answer(() => callBack?.Invoke(name, DiskLoad(name)));

    public Bundle? DiskLoad(string name)
    {
        // A downloaded file is read for real, so tests see what was written.
        var path = PathUtil.GetBackABPath(name);
        if (!Disk.Contains(name) && File.Exists(path))
        {
            Asked.Add("disk:" + name);
            return Bundle.LoadFromFile(path);
        }
        return Make("disk", name, Disk.Contains(name));
    }

    public void BibLoadAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority) => Answer(() => callBack?.Invoke(name, BibLoad(name)));
    public Bundle? BibLoad(string name) => Make("bib", name, Bib.Contains(name));
    /// <summary>
    /// Accepts keys with or without the suffix: "hero.9" is looked up as "hero". An unknown name
    /// gives -1.
    /// </summary>
    public int ObbVersion(string key) => Obb.TryGetValue(key.EndsWith(".9") ? key[..^2] : key, out var v) ? v : -1;
    public void ObbLoadAsync(string name, int minVersion, Action<string, Bundle?>? callBack, ResPriority priority) => Answer(() => callBack?.Invoke(name, ObbLoad(name, minVersion)));
    /// <summary>
    /// The ContainsKey test matters for a minimum of -1, which an unknown name's version of -1
    /// would otherwise satisfy.
    /// </summary>
    public Bundle? ObbLoad(string name, int minVersion) => Make("obb", name, ObbVersion(name) >= minVersion && Obb.ContainsKey(name));
    public bool IsDefLanguage(string name) => Variants.Contains(name);
    public IReadOnlyDictionary<string, string>? BuiltInMd5() => BuiltIn;
}
