using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The local configuration: named profiles of the packaged "LocalConfig" document (app version, full-package flag,
/// configuration tag, forced-resource version, version-configuration address, gesture command), the channel
/// address prefixes and the build settings of its "formal" profile. A copy of the document in use is cached in the
/// config folder ("LocalConfig.json", compact binary JSON, written atomically) and wins while the app version is
/// unchanged. A gesture command of the debug console switches to another profile from the next start.
/// <para>
/// "appVer" and "forceResVer" are dotted version texts where they are compared, and integers where they are read
/// as numbers: an integer text reads as itself, a dotted text as its first part ("3.2.1" reads 3), anything else 0.
/// </para>
/// <para>
/// Addresses may hold placeholders "&lt;NAME&gt;" whose values the host gives with <see cref="SetAddressValue"/>
/// (for example the port of services it started itself); they are filled in the address lists and prefixes handed
/// out, never in the document, so the cached copy keeps them. Main thread.
/// </para>
/// </summary>
public sealed class LocalConfig
{
    public const string FORMAL_KEY = "formal";
    public const string LOCAL_CONF_KEY = "LC_URL_ADREE_Key";

    internal const string AssetName = "LocalConfig";
    internal const string FakeTagName = "/fake.tag";
    internal const string FakeTagText = "1";
    internal const string FakeInUseText = "你发现了一个惊天大秘密,当前fake配置";
    internal const string SwitchedToFormalText = "你已经切回Formal配置，重启生效";
    internal const string SwitchedToFakeText = "你发现了一个秘密，已切换至fake配置，重启生效";
    internal const string SaveFailedText = "写入磁盘出错 LocalConfig";
    internal const string SaveSegment = "LocalConfig";
    internal const string MissingAssetText = "the packaged LocalConfig asset is missing";
    internal const string BadAssetText = "the packaged LocalConfig asset is not valid JSON: ";
    internal const string MissingProfileText = "the package has no such profile, formal is used:";

    internal const string AppVerKey = "appVer";
    internal const string FullPackageKey = "fullPackage";
    internal const string ConfigTagKey = "configTag";
    internal const string ForceResVerKey = "forceResVer";
    internal const string ConfigUrlKey = "configUrl";
    internal const string CmdKey = "cmd";
    internal const string ChannelUrlKey = "channelUrl";
    internal const string SettingKey = "setting";

    private const string HttpPrefix = "http";
    private const char PlaceholderStart = '<';
    private const char PlaceholderEnd = '>';

    private static LocalConfig? singleton;

    private readonly List<string> channelUrlList = new();
    private readonly List<KeyValuePair<string, string>> addressValues = new();
    private List<string>? channelUrlOverride;
    private readonly Action<string> onSwitchCommand;

    private JsonDoc? usingJson;
    private JsonDoc? json;
    private JsonDoc? buildJson;
    private string cachePath = string.Empty;

    private LocalConfig()
    {
        onSwitchCommand = OnSwitchCommand;
    }

    /// <summary>The one configuration, made on first use.</summary>
    public static LocalConfig Singleton => singleton ??= new LocalConfig();

    /// <summary>The package holds every resource; true until a profile is read.</summary>
    public bool FullPackage { get; internal set; } = true;

    /// <summary>"appVer" of the profile in use, as an integer.</summary>
    public int LocalAppVersion { get; private set; }

    /// <summary>"configTag" of the profile in use: placeholder {1} of remote addresses.</summary>
    public string ConfigTag { get; private set; } = string.Empty;

    /// <summary>The forced-resource version in use; set from the profile and by <see cref="SaveToLocal"/>.</summary>
    public int LocalForceResVersion { get; private set; }

    /// <summary>"forceResVer" of the packaged profile.</summary>
    public int OrignForceResVersion { get; private set; }

    /// <summary>The package is newer than the cached copy (app version, or forced-resource version).</summary>
    public bool IsNewApp { get; private set; }

    /// <summary>The package is older than the cached copy. Not cleared by a later <see cref="Init"/>.</summary>
    public bool IsOldApp { get; private set; }

    /// <summary>The profile in use is not "formal".</summary>
    public bool IsFake { get; private set; }

    /// <summary>Addresses of the version configuration (templates with {0} channel id and {1} configuration tag).</summary>
    public List<string> ConfigUrlList { get; } = new();

    /// <summary>The profile in use, or null.</summary>
    internal JsonDoc? UsingProfile => usingJson;

    /// <summary>The cached copy's path, set by <see cref="Init"/>.</summary>
    internal string CachePath => cachePath;

    /// <summary>
    /// Gives the value that the placeholder "&lt;<paramref name="name"/>&gt;" takes in the addresses handed out
    /// from now on (names of letters, digits and "_"). Call it before <see cref="Init"/>.
    /// </summary>
    public void SetAddressValue(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsPlaceholderName(name))
        {
            throw new ArgumentException("a placeholder name is made of letters, digits and \"_\": " + name, nameof(name));
        }

        var token = PlaceholderStart + name + PlaceholderEnd;
        for (var i = 0; i < addressValues.Count; i++)
        {
            if (addressValues[i].Key == token)
            {
                addressValues[i] = new KeyValuePair<string, string>(token, value);
                return;
            }
        }

        addressValues.Add(new KeyValuePair<string, string>(token, value));
    }

    /// <summary>
    /// Replaces the channel address prefixes of the profile by these from the next <see cref="Init"/> on (the host
    /// pointing the client at other servers); null gives back the profile's own.
    /// </summary>
    public void SetChannelUrls(IReadOnlyList<string>? prefixes) => channelUrlOverride = prefixes == null ? null : new List<string>(prefixes);

    /// <summary>Reads the cached and the packaged document and chooses the document and profile in use.</summary>
    public void Init()
    {
        json = null;
        usingJson = null;
        buildJson = null;
        IsNewApp = false;
        FullPackage = true;

        var configFolder = PathUtil.GetConfigPath();
        cachePath = configFolder + PathUtil.BuildInVersionConfigName;
        Directory.CreateDirectory(configFolder);

        var cachedDoc = ReadCache();
        var packagedDoc = ReadPackage();

        var name = StoredSettings.GetString(LOCAL_CONF_KEY, FORMAL_KEY);
        if (name != FORMAL_KEY && packagedDoc != null && !packagedDoc[name].IsObject)
        {
            // An update may drop a profile that was switched to; the package is the baseline.
            Debuger.Wrn(MissingProfileText, name);
            name = FORMAL_KEY;
        }

        IsFake = name != FORMAL_KEY;
        var cachedProfile = Profile(cachedDoc, name);
        var packagedProfile = Profile(packagedDoc, name);

        if (cachedProfile == null || !cachedProfile.ContainsKey(AppVerKey))
        {
            Use(packagedDoc, packagedProfile);
        }
        else
        {
            var order = VersionCompare.CompareVersion(packagedProfile?[AppVerKey].Value, cachedProfile[AppVerKey].Value);
            if (order == 0)
            {
                Use(cachedDoc, cachedProfile);
            }
            else
            {
                Use(packagedDoc, packagedProfile);
                if (order < 0)
                {
                    IsOldApp = true;
                }
                else
                {
                    IsNewApp = true;
                }
            }
        }

        OrignForceResVersion = ReadVersionInt(packagedProfile?[ForceResVerKey]);

        // A package with a newer forced-resource version makes the forced folder be cleared (IsNewApp), so its own
        // version is the baseline even where the cached profile stays in use.
        var packagedForceWins = cachedProfile != null && packagedProfile != null
            && VersionCompare.CompareVersion(packagedProfile[ForceResVerKey].Value, cachedProfile[ForceResVerKey].Value) > 0;
        if (packagedForceWins)
        {
            LocalForceResVersion = OrignForceResVersion;
            IsNewApp = true;
        }

        channelUrlList.Clear();
        var prefixes = json?[FORMAL_KEY][ChannelUrlKey][ChannelManager.ChannelName];
        if (channelUrlOverride != null)
        {
            channelUrlList.AddRange(channelUrlOverride);
        }
        else if (prefixes != null && prefixes.IsArray)
        {
            foreach (var prefix in prefixes.Children)
            {
                channelUrlList.Add(prefix.Value);
            }
        }

        if (usingJson != null && usingJson.ContainsKey(AppVerKey))
        {
            ConfigUrlList.Clear();
            if (IsFake)
            {
                Debuger.Log(FakeInUseText, name);
            }

            LocalAppVersion = ReadVersionInt(usingJson[AppVerKey]);
            FullPackage = usingJson[FullPackageKey].AsBool;
            ConfigTag = usingJson[ConfigTagKey].Value;
            if (!packagedForceWins)
            {
                LocalForceResVersion = ReadVersionInt(usingJson[ForceResVerKey]);
            }

            MakeUrlList(usingJson[ConfigUrlKey].Value, ConfigUrlList);
        }

        if (json != null)
        {
            foreach (var profile in json.Children)
            {
                // Init runs more than once a start; the switch is registered once per command, or it would run as often.
                var cmd = profile[CmdKey].Value;
                if (cmd.Length > 0 && !Debuger.HasTrigger(cmd, onSwitchCommand))
                {
                    Debuger.AddTrigger(cmd, onSwitchCommand);
                }
            }
        }

        var settings = packagedDoc?[FORMAL_KEY][SettingKey];
        buildJson = settings != null && settings.IsObject ? settings : null;
    }

    /// <summary>The build setting of that name; "" when it or the build settings are missing.</summary>
    public string GetSetting(string key) => buildJson == null || key == null ? string.Empty : buildJson[key].Value;

    /// <summary>
    /// Fills <paramref name="list"/> with the addresses of a suffix: a suffix beginning with "http" alone, else each
    /// channel prefix + the suffix (a missing suffix gives the bare prefixes).
    /// </summary>
    public void MakeUrlList(string? suffix, List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        suffix ??= string.Empty;
        if (suffix.StartsWith(HttpPrefix, StringComparison.Ordinal))
        {
            list.Add(FillAddress(suffix));
            return;
        }

        foreach (var prefix in channelUrlList)
        {
            list.Add(FillAddress(prefix + suffix));
        }
    }

    /// <summary>The channel prefix at the index; an index outside the list gives the first; "" without prefixes.</summary>
    public string GetChannelUrl(int index)
    {
        if (channelUrlList.Count == 0)
        {
            return string.Empty;
        }

        return FillAddress(channelUrlList[(uint)index < (uint)channelUrlList.Count ? index : 0]);
    }

    /// <summary>
    /// Sets the forced-resource version in use and in the profile, and writes the document in use to the cached
    /// copy. A failed write is logged and prompted; the state in memory stays.
    /// </summary>
    public void SaveToLocal(int version)
    {
        if (json == null)
        {
            return;
        }

        LocalForceResVersion = version;
        if (usingJson != null)
        {
            usingJson[ForceResVerKey] = version;
        }

        try
        {
            JsonBinary.SaveToFile(json, cachePath);
        }
        catch (Exception ex)
        {
            Debuger.Err(SaveFailedText, ex.Message, ex.StackTrace);
            StartupTip.Singleton.TipWriteFileError(SaveSegment, null, null);
        }
    }

    /// <summary>An "appVer" or "forceResVer" as an integer: an integer text as itself, a dotted text as its first part, else 0.</summary>
    internal static int ReadVersionInt(JsonDoc? node)
    {
        if (node == null)
        {
            return 0;
        }

        var value = node.AsInt;
        if (value != 0)
        {
            return value;
        }

        var text = node.Value;
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && int.TryParse(text.AsSpan(0, dot), NumberStyles.Integer, CultureInfo.InvariantCulture, out var first) ? first : 0;
    }

    internal static void ResetForTests() => singleton = null;

    /// <summary>The gesture command's callback: the first profile with this command is used from the next start.</summary>
    internal void OnSwitchCommand(string cmd)
    {
        if (json is not JsonDocObject doc)
        {
            return;
        }

        foreach (var (name, profile) in doc)
        {
            if (profile[CmdKey].Value != cmd)
            {
                continue;
            }

            if (name == FORMAL_KEY)
            {
                Debuger.Log(SwitchedToFormalText);
            }
            else
            {
                Debuger.Log(SwitchedToFakeText, name);
            }

            MarkFake(name != FORMAL_KEY);

            IsFake = name != FORMAL_KEY;
            StoredSettings.SetString(LOCAL_CONF_KEY, name);
            StoredSettings.Save();
            return;
        }
    }

    /// <summary>Creates "/fake.tag" (holding "1") or deletes it; a failure is logged and does not stop the switch.</summary>
    private static void MarkFake(bool fake)
    {
        var fakeTag = Platform.DataFolder + FakeTagName;
        try
        {
            if (!fake)
            {
                File.Delete(fakeTag);
            }
            else if (!File.Exists(fakeTag))
            {
                File.WriteAllText(fakeTag, FakeTagText);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    private static JsonDoc? Profile(JsonDoc? doc, string name)
    {
        var profile = doc?[name];
        return profile != null && profile.IsObject ? profile : null;
    }

    private static bool IsPlaceholderName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private void Use(JsonDoc? doc, JsonDoc? profile)
    {
        json = doc;
        usingJson = profile;
    }

    /// <summary>The cached document, or null when there is none, it cannot be read or it is not an object.</summary>
    private JsonDoc? ReadCache()
    {
        if (!File.Exists(cachePath))
        {
            return null;
        }

        try
        {
            var doc = JsonBinary.LoadFromFile(cachePath);
            return doc.IsObject ? doc : null;
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
            return null;
        }
    }

    /// <summary>The packaged document, or null when it is missing, not JSON or not an object.</summary>
    private static JsonDoc? ReadPackage()
    {
        var asset = PackagedResources.LoadText(AssetName);
        if (asset == null)
        {
            EngineLog.Error(MissingAssetText);
            return null;
        }

        var text = asset.Text;
        PackagedResources.Unload(asset);
        if (!JsonDoc.TryParse(text, out var doc, out var error))
        {
            EngineLog.Error(BadAssetText + error);
            return null;
        }

        return doc.IsObject ? doc : null;
    }

    /// <summary>The address with the host's placeholder values filled in.</summary>
    private string FillAddress(string address)
    {
        if (addressValues.Count == 0 || address.IndexOf(PlaceholderStart) < 0)
        {
            return address;
        }

        foreach (var (token, value) in addressValues)
        {
            address = address.Replace(token, value, StringComparison.Ordinal);
        }

        return address;
    }
}
