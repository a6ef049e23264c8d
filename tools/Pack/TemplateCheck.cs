using Platform;

namespace Pack;

/// <summary>
/// Checks the templates of freshly built bundles as the client will read them: every component type found among
/// the engine's, the shell's and the given game logic's, every field and reference readable, every mesh and texture
/// present in the bundle or one it depends on. Problems stop the pack. A type found nowhere stops it only when
/// <paramref name="strictTypes"/> says the given game logic is the real one (the command line's); a pack over a
/// stand-in game logic (the tests') lets it through.
/// </summary>
public static class TemplateCheck
{
    /// <summary>Checks the templates of the bundles <paramref name="checkKeys"/> names, with <paramref name="available"/> loaded beside them.</summary>
    public static void Run(IReadOnlyDictionary<string, byte[]> available, IEnumerable<string> checkKeys, byte[] gameLogic, bool strictTypes, string what)
    {
        RegisterGameLogic(gameLogic);
        var loaded = new List<Bundle>();
        var problems = new List<string>();
        try
        {
            foreach (var bytes in available.Values)
                if (Bundle.LoadFromMemory(bytes) is { } bundle) loaded.Add(bundle);
            foreach (var key in checkKeys)
            {
                var bundle = loaded.FirstOrDefault(b => b.Key == key) ?? throw new InvalidDataException(what + ": bundle " + key + " does not load");
                foreach (var template in bundle.LoadAllAssets<TemplateAsset>())
                    problems.AddRange(template.Check().Where(p => strictTypes || !p.Contains(TemplateAsset.UnknownTypeProblem, StringComparison.Ordinal))
                        .Select(p => "bundle " + key + ": " + p));
            }
        }
        finally
        {
            foreach (var bundle in loaded) bundle.Unload(true);
        }
        if (problems.Count > 0) throw new InvalidDataException(what + " has template problems:\n" + string.Join("\n", problems));
    }

    private static void RegisterGameLogic(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        try
        {
            EngineAssemblies.Register(HotUpdateRuntime.LoadAssembly(bytes));
        }
        catch (BadImageFormatException)
        {
            // Stand-in bytes: its types stay unknown.
        }
    }
}
