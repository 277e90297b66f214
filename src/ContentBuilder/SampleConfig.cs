namespace ContentBuilder;

/// <summary>
/// What a host must know of the sample package's local configuration ("resources/LocalConfig.json"): its
/// "formal" profile and the channel "demo" point at the demo services on loopback, whose port is chosen when they
/// start, so the addresses hold the placeholder below for the host to fill through
/// <c>LocalConfig.SetAddressValue</c> before <c>LocalConfig.Init</c>.
/// </summary>
public static class SampleConfig
{
    /// <summary>The placeholder "&lt;DEMO_HTTP_PORT&gt;": the port of the demo HTTP content server.</summary>
    public const string DemoHttpPortPlaceholder = "DEMO_HTTP_PORT";

    /// <summary>The sample channel's name and id ("resources/channel.json").</summary>
    public const string ChannelName = "demo";

    public const string ChannelId = "1001";
}
