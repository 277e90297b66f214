/*
 * Covers how LanguageConfig picks the resource language and the texts of the loading screen. The
 * inputs are the stored choice, the device language and the language.json asset that WriteAsset
 * produces; the results are PathUtil.resLanguage and static strings such as titleStr. Inputs must
 * be in place before LoadLanguage or SelectLanguage runs, because the choice is made in that call.
 */
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class LanguageConfigTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// A valid stored choice wins even when the asset does not list it, then a listed device
    /// language, then the default in lower case. Texts are looked up separately: stored "french"
    /// with "english,chinese" listed keeps "french" as the language but shows "T-english". With
    /// Thai and the default "ChineseSimplified", only an exact "chinesesimplified" entry supplies
    /// texts; "chinese" does not. A default that names no known language, "Klingon", leaves the
    /// device's "thai".
    /// </summary>
    [Theory]
    [InlineData("japanese", SystemLanguage.English, "english,japanese", "English", "japanese", "T-japanese")]
    [InlineData("french", SystemLanguage.English, "english,chinese", "English", "french", "T-english")]
    [InlineData("", SystemLanguage.French, "english,chinese", "English", "english", "T-english")]
    [InlineData("", SystemLanguage.French, "english,chinese", "ENGLISH", "english", "T-english")]
    [InlineData("", SystemLanguage.ChineseSimplified, "english,chinese", "English", "chinese", "T-chinese")]
    [InlineData("", SystemLanguage.English, "english,chinese", "ChineseSimplified", "english", "T-english")]
    [InlineData("", SystemLanguage.Thai, "english,chinese", "ChineseSimplified", "chinesesimplified", "")]
    [InlineData("", SystemLanguage.Thai, "english,chinese,chinesesimplified", "ChineseSimplified", "chinesesimplified", "T-chinesesimplified")]
    [InlineData("french", SystemLanguage.Thai, "chinese,chinesesimplified", "chinesesimplified", "french", "T-chinesesimplified")]
    [InlineData("", SystemLanguage.Thai, "english", "Klingon", "thai", "")]
    [InlineData("../x", SystemLanguage.English, "english", "English", "english", "T-english")]
    [InlineData("", SystemLanguage.German, "", "English", "english", "")]
    public void TheLanguageComesFromTheChoiceTheDeviceOrTheDefault(string stored, SystemLanguage device, string langs, string defaultLanguage, string resLanguage, string title)
    {
        // An empty stored value means that no choice was ever saved, so the setting is not written
        // at all.
        if (stored.Length > 0)
        {
            StoredSettings.SetString("__Language_Set__", stored);
        }

        Platform.SystemLanguage = device;
        WriteAsset(defaultLanguage, langs.Split(',', StringSplitOptions.RemoveEmptyEntries));

        LanguageConfig.LoadLanguage();

        Assert.Equal(resLanguage, PathUtil.resLanguage);
        Assert.Equal(title, LanguageConfig.titleStr);
        Assert.Equal(defaultLanguage, LanguageConfig.DefaultLanguage);
        Assert.Equal("chinese", LanguageConfig.EditorLanguage);
        var info = session.Engine.Logged(LogKind.Log);
        // The line naming the language in use is expected only when the asset lists at least one
        // language.
        Assert.Equal(langs.Length > 0, info.Contains("使用语言>" + resLanguage));
        if (title.Length > 0)
        {
            // Cutting off "T-" gives the entry that supplied the title; the other texts must come
            // from that same entry, even where it differs from resLanguage.
            Assert.Contains("loading语言>" + title[2..], info);
            Assert.Equal("R-" + title[2..], LanguageConfig.retryStr);
            Assert.Equal("F-" + title[2..], LanguageConfig.foundNewVersion);
        }

        // Only the stored value that is no plain word may be reported as refused. That row then
        // falls back to the device language, English.
        Assert.Equal(stored == "../x", session.Engine.Logged(LogKind.Error).Any(e => e.StartsWith(LanguageConfig.RefusedText)));
    }

    /// <summary>
    /// No asset is written, so there is neither a list nor a default to consult: the stored choice
    /// or else the device language is taken as it is, and the texts stay empty.
    /// </summary>
    [Theory]
    [InlineData("", SystemLanguage.French, "french")]
    [InlineData("japanese", SystemLanguage.French, "japanese")]
    public void AMissingAssetIsLoggedAndKeepsTheLanguage(string stored, SystemLanguage device, string resLanguage)
    {
        if (stored.Length > 0)
        {
            StoredSettings.SetString("__Language_Set__", stored);
        }

        Platform.SystemLanguage = device;
        LanguageConfig.LoadLanguage();

        Assert.Equal(resLanguage, PathUtil.resLanguage);
        Assert.Contains("加载loading语言配置失败", session.Engine.Logged(LogKind.Error)[0]);
        Assert.Equal(string.Empty, LanguageConfig.titleStr);
    }

    [Fact]
    public void SelectLanguageStoresTheChoiceAndReloads()
    {
        WriteAsset("English", ["english", "japanese"]);
        Assert.False(LanguageConfig.LanguageSelected);

        LanguageConfig.SelectLanguage("japanese");

        Assert.True(LanguageConfig.LanguageSelected);
        Assert.Equal("japanese", PathUtil.resLanguage);
        Assert.Equal("T-japanese", LanguageConfig.titleStr);
        // Discards the settings held in memory, so the read that follows proves the choice was
        // persisted.
        StoredSettings.ResetForTests();
        Assert.Equal("japanese", StoredSettings.GetString("__Language_Set__"));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("en/x")]
    [InlineData("")]
    [InlineData("日本語")]
    [InlineData("a b")]
    public void ALanguageThatIsNoPlainWordIsRefused(string language)
    {
        WriteAsset("English", ["english"]);
        // A valid choice comes first, so the test can show that a refusal changes neither the
        // language in use nor the stored one.
        LanguageConfig.SelectLanguage("english");

        LanguageConfig.SelectLanguage(language);

        Assert.Equal("english", PathUtil.resLanguage);
        Assert.Equal("english", StoredSettings.GetString("__Language_Set__"));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(LanguageConfig.RefusedText));
    }

    /// <summary>
    /// Prefixes every text with a letter and the language name, for example "T-english" and
    /// "R-english", so that an assertion can tell which entry a text came from. Values go into the
    /// JSON unescaped and must therefore contain no quotes or backslashes.
    /// </summary>
    private static void WriteAsset(string defaultLanguage, string[] langs)
    {
        var entries = string.Join(",", langs.Select(l =>
            "{\"lan\":\"" + l + "\",\"title\":\"T-" + l + "\",\"retry\":\"R-" + l + "\",\"foundNewVersion\":\"F-" + l + "\",\"confirmBtn\":\"C-" + l + "\"}"));
        var text = "{\"default\":\"" + defaultLanguage + "\",\"editor\":\"chinese\",\"lans\":[" + entries + "]}";
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "language.json"), System.Text.Encoding.UTF8.GetBytes(text));
    }
}
