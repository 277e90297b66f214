using Engine;

namespace Base.StartUp;

/// <summary>
/// The packaged channel document, {"current": name, name: id, …}: the current channel's name and id, which fill
/// the remote addresses. Without a readable document the channel is "-1", named "editor". Main thread.
/// </summary>
public static class ChannelManager
{
    internal const string AssetName = "channel";
    internal const string CurrentKey = "current";
    internal const string DefaultChannel = "-1";
    internal const string DefaultChannelName = "editor";
    internal const string LoadFailedText = "加载Channel配置失败";
    internal const string ChannelLogText = "curChannel->";
    internal const string BadJsonText = "the channel asset is not valid JSON: ";

    /// <summary>The document read by <see cref="Init"/>, or null.</summary>
    internal static JsonDoc? json;

    private static string curChannel = DefaultChannel;
    private static string curChannelName = DefaultChannelName;

    /// <summary>The current channel's id.</summary>
    public static string Channel => curChannel;

    /// <summary>The current channel's name.</summary>
    public static string ChannelName => curChannelName;

    /// <summary>Reads the "channel" asset; a missing or unreadable one leaves the defaults.</summary>
    public static void Init()
    {
        ResetForTests();
        var asset = PackagedResources.LoadText(AssetName);
        if (asset == null)
        {
            EngineLog.Error(LoadFailedText);
            return;
        }

        var text = asset.Text;
        PackagedResources.Unload(asset);
        if (!JsonDoc.TryParse(text, out var doc, out var error))
        {
            EngineLog.Error(BadJsonText + error);
            return;
        }

        json = doc;
        if (!doc.IsObject || !doc.ContainsKey(CurrentKey))
        {
            return;
        }

        curChannelName = doc[CurrentKey].Value;
        if (doc.ContainsKey(curChannelName))
        {
            curChannel = doc[curChannelName].Value;
        }

        Debuger.Log(ChannelLogText + curChannelName + ":" + curChannel);
    }

    internal static void ResetForTests()
    {
        json = null;
        curChannel = DefaultChannel;
        curChannelName = DefaultChannelName;
    }
}
