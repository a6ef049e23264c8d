using Framework;

namespace Shell;

/// <summary>
/// The dependency table (bundle -> bundles to load first) and the language variant table (bundles that exist per
/// language, and the languages that have variants), read from the packed data files and patched by delivered files.
/// </summary>
public sealed class ResDepManager
{
    private static ResDepManager? instance;

    private readonly Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> lanaugeConfMap = new(StringComparer.Ordinal);
    private readonly List<string> languageList = [];

    /// <summary>
    /// Whether the build is under the review mark: the version configuration's flag, unless a test installs its own.
    /// </summary>
    public static Func<bool> IsUnderMark { get; set; } = () => VersionConfig.IsUnderMark;

    public static ResDepManager Singleton
    {
        get
        {
            if (instance is null)
            {
                instance = new ResDepManager();
                PathUtil.HasLanguageVariant = name => Singleton.IsDefLanguage(name);
            }
            return instance;
        }
    }

    private ResDepManager() { }

    /// <summary>Fills the tables from the packed data files and applies the delivered files over them.</summary>
    public void LoadDeps(bool forceReload = false)
    {
        if (forceReload) depConfMap.Clear();
        if (depConfMap.Count == 0 && PathUtil.LoadBytes(PathUtil.BuildinDepConfName) is { } deps) ReadDependencies(deps);
        ForceManager.Singleton.LoadDep((_, bytes) => { if (bytes is not null) ReadDependencies(bytes); }, null);

        if (forceReload) lanaugeConfMap.Clear();
        if (lanaugeConfMap.Count == 0 && PathUtil.LoadBytes(PathUtil.LanguageConfName) is { } languages)
        {
            var at = ReadVariantNames(languages);
            ReadLanguages(languages, at);
            languageList.AddRange(ForceManager.Singleton.LoadLanguageList());
        }
        ForceManager.Singleton.LoadLanguage((_, bytes) => { if (bytes is not null) ReadVariantNames(bytes); }, null);

        BreakCycles();
    }

    /// <summary>The bundles to load before this one, in order; the alternate set's list wins when it has one.</summary>
    public string[]? GetDependence(string resName, bool includeMark = true)
    {
        if (AbcManager.Singleton.GetDependence(resName) is { } alternate) return alternate;
        return depConfMap.TryGetValue(resName, out var deps) ? deps : null;
    }

    /// <summary>Whether the bundle is taken from the current language's variant folder.</summary>
    public bool IsDefLanguage(string resName, string path = "")
    {
        if (IsUnderMark()) return false;
        if (PathUtil.resLanguage == LanguageConfig.DefaultLanguage) return false;
        if (!languageList.Contains(PathUtil.resLanguage)) return false;
        return lanaugeConfMap.ContainsKey(resName);
    }

    public bool HasLanguage(string language) => languageList.Contains(language);

    // Tables are read without validation, but never past their end: a table cut short keeps the records
    // completed before the cut.

    private void ReadDependencies(byte[] bytes)
    {
        var at = 0;
        DependencyTable.Read(bytes, ref at, depConfMap);
    }

    /// <summary>Reads the variant bundle names; returns the position after them, or -1 when the table was cut short.</summary>
    private int ReadVariantNames(byte[] bytes)
    {
        var at = 0;
        try
        {
            var count = XBuffer.ReadInt(bytes, ref at);
            for (var i = 0; i < count; i++) lanaugeConfMap[XBuffer.ReadString(bytes, ref at)] = true;
            return at;
        }
        catch (XBufferOutOfIndexException)
        {
            return -1;
        }
    }

    private void ReadLanguages(byte[] bytes, int at)
    {
        if (at < 0) return;
        try
        {
            var count = XBuffer.ReadInt(bytes, ref at);
            for (var i = 0; i < count; i++) languageList.Add(XBuffer.ReadString(bytes, ref at));
        }
        catch (XBufferOutOfIndexException) { }
    }

    /// <summary>
    /// A cycle would make a load wait on itself forever: each one found is logged, and the dependency that closes
    /// it is dropped from that bundle's list.
    /// </summary>
    private void BreakCycles()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in depConfMap.Keys.ToArray())
        {
            if (done.Contains(root)) continue;
            var path = new List<string>();
            var onPath = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<(string Name, int Next)>();
            stack.Push((root, 0));
            path.Add(root);
            onPath.Add(root);
            while (stack.Count > 0)
            {
                var (name, next) = stack.Pop();
                var deps = depConfMap.TryGetValue(name, out var d) ? d : [];
                if (next >= deps.Length)
                {
                    done.Add(name);
                    onPath.Remove(name);
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                stack.Push((name, next + 1));
                var dep = deps[next];
                if (onPath.Contains(dep))
                {
                    var cycle = path.Skip(path.IndexOf(dep)).Append(dep);
                    Debuger.Err("资源依赖循环：" + string.Join(" -> ", cycle));
                    depConfMap[name] = deps.Where((_, i) => i != next).ToArray();
                    stack.Pop();
                    stack.Push((name, next)); // the list shrank: the same index is the next dependency now
                    continue;
                }
                if (done.Contains(dep)) continue;
                stack.Push((dep, 0));
                path.Add(dep);
                onPath.Add(dep);
            }
        }
    }

    internal static void Reset() => instance = null;
}
