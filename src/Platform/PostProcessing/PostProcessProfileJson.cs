using System.Text.Json;

namespace Platform;

/// <summary>
/// The stored form of a profile, JSON: {"name": "...", "settings": [{"kind": "Bloom", "active": true,
/// "intensity": {"overrideState": true, "value": 2}, ...}]}. "kind" names a settings class of any loaded
/// assembly; each other member is one of its parameters in <see cref="FieldJson"/>'s form. Unknown kinds are
/// left out with a warning.
/// </summary>
public static class PostProcessProfileJson
{
    /// <summary>The profile, or null with a log line when the text is not one.</summary>
    public static PostProcessProfile? Parse(string name, byte[] json)
    {
        try
        {
            using var doc = AssetJson.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var profile = new PostProcessProfile { name = AssetJson.Text(root, "name", name) };
            foreach (var entry in AssetJson.Items(root, "settings"))
            {
                var kind = AssetJson.Text(entry, "kind");
                if (EngineAssemblies.Find<PostEffectSettings>(kind) is not { } type)
                {
                    EngineConsole.Warning("profile " + profile.name + ": unknown effect \"" + kind + "\" left out");
                    continue;
                }
                var settings = (PostEffectSettings)Activator.CreateInstance(type)!;
                settings.active = AssetJson.Bool(entry, "active", true);
                foreach (var member in entry.EnumerateObject())
                {
                    if (member.Name is "kind" or "active") continue;
                    if (type.GetField(member.Name)?.GetValue(settings) is EffectParameter parameter) FieldJson.Read(parameter, member.Value);
                    else EngineConsole.Warning("profile " + profile.name + ": " + kind + " has no parameter " + member.Name);
                }
                if (profile.settings.Exists(s => s.GetType() == type)) EngineConsole.Warning("profile " + profile.name + ": a second " + kind + " left out");
                else profile.AddSettings(settings);
            }
            return profile;
        }
        catch (JsonException e)
        {
            EngineConsole.Error("profile " + name + " is not valid: " + e.Message);
            return null;
        }
    }
}
