using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

/// <summary>The sample package's local configuration and channel, read back through the framework.</summary>
public sealed class SampleConfigTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void TheSampleProfilePointsAtTheDemoServicesOnTheHostsPort()
    {
        PackageBuilder.Build(Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content"), Platform.PackageFolder);
        ChannelManager.Init();
        var config = LocalConfig.Singleton;
        config.SetAddressValue(SampleConfig.DemoHttpPortPlaceholder, "5123");

        config.Init();

        Assert.Equal(SampleConfig.ChannelName, ChannelManager.ChannelName);
        Assert.Equal(SampleConfig.ChannelId, ChannelManager.Channel);
        var address = Assert.Single(config.ConfigUrlList);
        Assert.StartsWith("http://127.0.0.1:5123/", address);
        Assert.Equal("http://127.0.0.1:5123/", config.GetChannelUrl(0));
        Assert.Equal(1, config.LocalAppVersion);
        Assert.Equal(1, config.OrignForceResVersion);
        Assert.False(config.FullPackage);
        Assert.False(config.IsFake);
        Assert.NotEqual(string.Empty, config.ConfigTag);
        Assert.NotEqual(string.Empty, config.GetSetting("timestamp"));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }
}
