using Engine;

namespace Base.StartUp;

/// <summary>The language list. Main thread.</summary>
public interface ILangaugeSelectUI
{
    /// <summary>
    /// Shows the languages of <paramref name="languages"/> (an array of {"lan", "title"}), the one named
    /// <paramref name="defaultLanguage"/> selected, and calls <paramref name="callback"/> with the "lan" chosen.
    /// </summary>
    void Show(JsonDoc languages, Action<string> callback, string defaultLanguage);

    /// <summary>Destroys the view; it is not used again.</summary>
    void Dispose();
}
