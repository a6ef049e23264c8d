using System.Text.Json;

namespace Platform;

/// <summary>
/// A timeline: tracks of clips. Stored in bundles as a text asset of JSON:
/// {"name": "...", "tracks": [{"name": "...", "muted": false, "clips": [{"kind": "SomePlayableAsset",
/// "start": 0, "duration": 1, "name": "...", "fields": {...}}]}]}. "kind" names a concrete
/// <see cref="PlayableAsset"/> class of an assembly registered with <see cref="EngineAssemblies"/> (its short or full name); "fields" is that asset's
/// stored form. A clip of an unknown kind is left out with a warning.
/// </summary>
public sealed class TimelineAsset
{
    public TimelineAsset(string name = "") => Name = name ?? "";

    public string Name { get; }

    public List<TimelineTrack> Tracks { get; } = new();

    /// <summary>The end of the last clip, in seconds.</summary>
    public double Duration => Tracks.Where(t => !t.Muted).SelectMany(t => t.Clips).Select(c => c.End).DefaultIfEmpty(0).Max();

    /// <summary>Adds a clip on a new track of its own (for building timelines in code).</summary>
    public TimelineClip AddClip(PlayableAsset asset, double start, double duration, string track = "")
    {
        var clip = new TimelineClip(asset, start, duration);
        var t = new TimelineTrack(track);
        t.Clips.Add(clip);
        Tracks.Add(t);
        return clip;
    }

    /// <summary>Reads the stored form; null with a log line when the text is not a timeline.</summary>
    public static TimelineAsset? Parse(string name, byte[] json)
    {
        try
        {
            using var doc = AssetJson.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var asset = new TimelineAsset(AssetJson.Text(root, "name", name));
            foreach (var t in AssetJson.Items(root, "tracks"))
            {
                var track = new TimelineTrack(AssetJson.Text(t, "name")) { Muted = AssetJson.Bool(t, "muted", false) };
                foreach (var c in AssetJson.Items(t, "clips"))
                    if (ReadClip(asset.Name, c) is { } clip) track.Clips.Add(clip);
                asset.Tracks.Add(track);
            }
            return asset;
        }
        catch (JsonException e)
        {
            EngineConsole.Error("timeline " + name + " is not valid: " + e.Message);
            return null;
        }
    }

    /// <summary>The timeline stored in a text asset of a bundle, or null with a log line.</summary>
    public static TimelineAsset? FromText(BytesAsset text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(text.Name, text.Bytes);
    }

    private static TimelineClip? ReadClip(string timeline, JsonElement c)
    {
        var kind = AssetJson.Text(c, "kind");
        var type = EngineAssemblies.Find<PlayableAsset>(kind);
        if (type is null)
        {
            EngineConsole.Warning("timeline " + timeline + ": unknown clip kind \"" + kind + "\" left out");
            return null;
        }
        var asset = (PlayableAsset)Activator.CreateInstance(type)!;
        if (c.TryGetProperty("fields", out var fields)) FieldJson.Read(asset, fields);
        return new TimelineClip(asset, Seconds(c, "start"), Seconds(c, "duration")) { DisplayName = AssetJson.Text(c, "name") };
    }

    private static double Seconds(JsonElement c, string key) =>
        c.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : 0;
}
