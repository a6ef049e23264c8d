using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pack;

/// <summary>The bundle manifest "Bundles/bundles.json" of a content folder.</summary>
public sealed class ContentManifest
{
    public sealed class BundleSource
    {
        [JsonPropertyName("name")] public string Name { get; init; } = "";
        [JsonPropertyName("dir")] public string Dir { get; init; } = "";
        [JsonPropertyName("deps")] public string[] Deps { get; init; } = [];
        /// <summary>"packed" (inside the packed built-in file) or "file" (a separate file under assets/).</summary>
        [JsonPropertyName("place")] public string Place { get; init; } = "packed";
        [JsonPropertyName("version")] public int Version { get; init; } = 1;
    }

    public sealed class AlternateSource
    {
        [JsonPropertyName("bundles")] public BundleSource[] Bundles { get; init; } = [];
        [JsonPropertyName("deps")] public Dictionary<string, string[]> Deps { get; init; } = [];
    }

    public sealed class ExpansionSource
    {
        [JsonPropertyName("bundles")] public BundleSource[] Bundles { get; init; } = [];
    }

    [JsonPropertyName("bundles")] public BundleSource[] Bundles { get; init; } = [];
    [JsonPropertyName("languages")] public string[] Languages { get; init; } = [];
    [JsonPropertyName("config")] public string Config { get; init; } = "";
    [JsonPropertyName("scripts")] public string Scripts { get; init; } = "";
    [JsonPropertyName("alternate")] public AlternateSource? Alternate { get; init; }
    [JsonPropertyName("expansion")] public ExpansionSource? Expansion { get; init; }

    public static ContentManifest Load(string path) =>
        JsonSerializer.Deserialize<ContentManifest>(File.ReadAllBytes(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
        ?? throw new InvalidDataException(path + " is empty");
}
