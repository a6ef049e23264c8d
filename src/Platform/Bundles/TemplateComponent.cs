using System.Text.Json;

namespace Platform;

/// <summary>
/// One component of a template node as stored: its type's name, whether it starts enabled, and its entry, which
/// holds the authored fields (and, for the mesh and renderer kinds, what they draw). Nothing is resolved here;
/// a template resolves its components when it is first instantiated.
/// </summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(JsonElement entry)
    {
        Entry = entry;
        TypeName = AssetJson.Text(entry, "type");
        Enabled = AssetJson.Bool(entry, "enabled", true);
    }

    public string TypeName { get; }

    public bool Enabled { get; }

    /// <summary>The stored entry, part of a document the template keeps for its whole life.</summary>
    internal JsonElement Entry { get; }
}
