using System.Text;
using Base.StartUp;
using Engine;

namespace Framework.Tests;

/// <summary>Writes a packaged channel and local configuration and reads them, as start-up does first.</summary>
internal static class LocalConfigFixture
{
    /// <summary>
    /// The channel <paramref name="channelName"/> with id <paramref name="channelId"/>, and a "formal" profile with
    /// the configuration tag, the channel prefixes and the build settings; then the channel and configuration are read.
    /// </summary>
    public static void Write(string channelName, string channelId, string configTag, string[]? prefixes = null, Dictionary<string, string>? settings = null, string configUrl = "config/{0}/{1}/version_config.json")
    {
        var channel = new JsonDocObject { ["current"] = channelName, [channelName] = channelId };
        var urls = new JsonDocArray();
        foreach (var prefix in prefixes ?? ["http://cdn.test/"])
        {
            urls.Add(prefix);
        }

        var setting = new JsonDocObject();
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            setting[key] = value;
        }

        var formal = new JsonDocObject
        {
            ["appVer"] = "3",
            ["fullPackage"] = "false",
            ["configTag"] = configTag,
            ["forceResVer"] = "5",
            ["configUrl"] = configUrl,
            ["channelUrl"] = new JsonDocObject { [channelName] = urls },
            ["setting"] = setting,
        };
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "channel.json"), Encoding.UTF8.GetBytes(channel.ToJson()));
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "LocalConfig.json"), Encoding.UTF8.GetBytes(new JsonDocObject { ["formal"] = formal }.ToJson()));
        ChannelManager.Init();
        LocalConfig.Singleton.Init();
    }
}
