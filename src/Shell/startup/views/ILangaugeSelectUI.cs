using Platform;

namespace Shell;

/// <summary>A choice among the languages of a JSON array; calls back with the chosen language name.</summary>
public interface ILangaugeSelectUI
{
    void Show(JsonData array, Action<string> callback, string defaultLanguage);

    void Dispose();
}
