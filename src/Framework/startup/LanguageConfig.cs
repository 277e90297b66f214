using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// Decides the resource language (<see cref="PathUtil.resLanguage"/>) from the stored choice or the device's
/// language, and loads the start-up prompt texts of that language from the packaged "language" asset, falling back
/// to its "default" language. A language name is a plain word (letters, digits, "_" and "-"); any other name is
/// refused and leaves the current language as it is. Main thread.
/// </summary>
public static class LanguageConfig
{
    internal const string StoredKey = "__Language_Set__";
    internal const string AssetName = "language";
    internal const string LoadFailedText = "加载loading语言配置失败";
    internal const string UnreadableText = "the language asset is not valid JSON: ";
    internal const string LoadingText = "loading语言>";
    internal const string UsingText = "使用语言>";
    internal const string RefusedText = "language name refused: ";
    internal const string SimplifiedChinese = "chinese";

    public static string EditorLanguage = string.Empty;
    public static string DefaultLanguage = string.Empty;
    public static string titleStr = string.Empty;
    public static string confirmBtn = string.Empty;
    public static string cancelBtn = string.Empty;
    public static string centerBtn = string.Empty;
    public static string retryStr = string.Empty;
    public static string loading = string.Empty;
    public static string neterror = string.Empty;
    public static string loadingRes = string.Empty;
    public static string updatingRes = string.Empty;
    public static string updatingResParam = string.Empty;
    public static string checkForUpdate = string.Empty;
    public static string writeFileFailed = string.Empty;
    public static string foundNewVersion = string.Empty;
    public static string downloadNewVersion = string.Empty;
    public static string downloadNewVersionParam = string.Empty;

    /// <summary>True when a language choice is stored.</summary>
    public static bool LanguageSelected => StoredSettings.GetString(StoredKey, string.Empty).Length > 0;

    /// <summary>Makes the language the resource language, stores the choice and reloads the texts; a name that is not a plain word is refused.</summary>
    public static void SelectLanguage(string language)
    {
        if (!IsLanguageName(language))
        {
            EngineLog.Error(RefusedText + language);
            return;
        }

        PathUtil.resLanguage = language;
        StoredSettings.SetString(StoredKey, language);
        StoredSettings.Save();
        LoadLanguage();
    }

    /// <summary>Works out the resource language and sets the prompt texts from the "language" asset.</summary>
    public static void LoadLanguage()
    {
        var stored = StoredSettings.GetString(StoredKey, string.Empty);
        if (stored.Length > 0 && !IsLanguageName(stored))
        {
            EngineLog.Error(RefusedText + stored);
            stored = string.Empty;
        }

        var lang = stored.Length > 0 ? stored : SystemLanguageName(Platform.SystemLanguage);
        PathUtil.resLanguage = lang;
        var asset = PackagedResources.LoadText(AssetName);
        if (asset == null)
        {
            EngineLog.Error(LoadFailedText);
            FallBackToDefault(stored);
            return;
        }

        JsonDoc doc;
        try
        {
            doc = JsonDoc.Parse(asset.Text);
        }
        catch (Exception ex)
        {
            EngineLog.Error(UnreadableText + ex.Message);
            PackagedResources.Unload(asset);
            FallBackToDefault(stored);
            return;
        }

        DefaultLanguage = doc["default"].Value;
        EditorLanguage = doc["editor"].Value;
        var lans = doc["lans"];
        if (!lans.IsArray || lans.Count == 0)
        {
            PackagedResources.Unload(asset);
            FallBackToDefault(stored);
            return;
        }

        if (!Apply(lans, lang))
        {
            var fallback = DefaultLanguageName();
            if (fallback != null)
            {
                if (stored.Length == 0)
                {
                    PathUtil.resLanguage = fallback;
                }

                Apply(lans, fallback);
            }
        }

        EngineLog.Info(UsingText + PathUtil.resLanguage);
        PackagedResources.Unload(asset);
    }

    /// <summary>True for a plain word: letters, digits, "_" and "-", at least one character.</summary>
    internal static bool IsLanguageName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The engine's name of a system language in lower case; simplified Chinese is "chinese".</summary>
    internal static string SystemLanguageName(SystemLanguage language) =>
        language == SystemLanguage.ChineseSimplified ? SimplifiedChinese : language.ToString().ToLowerInvariant();

    internal static void ResetForTests()
    {
        EditorLanguage = DefaultLanguage = string.Empty;
        titleStr = confirmBtn = cancelBtn = centerBtn = retryStr = loading = neterror = string.Empty;
        loadingRes = updatingRes = updatingResParam = checkForUpdate = writeFileFailed = string.Empty;
        foundNewVersion = downloadNewVersion = downloadNewVersionParam = string.Empty;
    }

    /// <summary>
    /// The default language's name: "default" looked up in the engine's system-language names without regard to
    /// letter case, in lower case ("ChineseSimplified" gives "chinesesimplified"); null when it names none of them.
    /// </summary>
    private static string? DefaultLanguageName()
    {
        foreach (var name in Platform.SystemLanguageNames)
        {
            if (string.Equals(name, DefaultLanguage, StringComparison.OrdinalIgnoreCase))
            {
                // Only the device's own setting reads simplified Chinese as "chinese"; the default is its list name.
                return name.ToLowerInvariant();
            }
        }

        return null;
    }

    /// <summary>Without texts for the language: with nothing stored, the resource language becomes the default one.</summary>
    private static void FallBackToDefault(string stored)
    {
        var fallback = DefaultLanguageName();
        if (stored.Length == 0 && fallback != null)
        {
            PathUtil.resLanguage = fallback;
        }
    }

    /// <summary>Sets the prompt texts from the first entry of that language; false when there is none.</summary>
    private static bool Apply(JsonDoc lans, string lang)
    {
        foreach (var entry in lans.Children)
        {
            if (entry["lan"].Value != lang)
            {
                continue;
            }

            titleStr = entry["title"].Value;
            confirmBtn = entry["confirmBtn"].Value;
            cancelBtn = entry["cancelBtn"].Value;
            centerBtn = entry["centerBtn"].Value;
            loading = entry["loading"].Value;
            retryStr = entry["retry"].Value;
            neterror = entry["neterror"].Value;
            downloadNewVersion = entry["downloadNewVersion"].Value;
            downloadNewVersionParam = entry["downloadNewVersionParam"].Value;
            loadingRes = entry["loadingRes"].Value;
            updatingRes = entry["updatingRes"].Value;
            updatingResParam = entry["updatingResParam"].Value;
            checkForUpdate = entry["checkForUpdate"].Value;
            writeFileFailed = entry["writeFileFailed"].Value;
            foundNewVersion = entry["foundNewVersion"].Value;
            EngineLog.Info(LoadingText + lang);
            return true;
        }

        return false;
    }
}
