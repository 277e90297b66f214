/*
 * Checks how ChannelManager.Init turns the packaged channel.json into a channel name and id, and
 * what it logs. Each case writes its asset before Init runs, then reads the static results and the
 * engine's log.
 */
using Base;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// A missing "current" gives "editor", and a missing id gives "-1"; neither logs an error. A
    /// numeric id such as 7 is read as text.
    /// </summary>
    [Theory]
    [InlineData(null, "-1", "editor", "加载Channel配置失败")]
    [InlineData("{\"current\":\"demo\",\"demo\":\"1001\"}", "1001", "demo", null)]
    [InlineData("{\"current\":\"x\",\"x\":7}", "7", "x", null)]
    [InlineData("{\"current\":\"demo\"}", "-1", "demo", null)]
    [InlineData("{\"demo\":\"1001\"}", "-1", "editor", null)]
    [InlineData("[\"current\"]", "-1", "editor", null)]
    [InlineData("{\"current\":", "-1", "editor", "the channel asset is not valid JSON: ")]
    public void TheChannelIsTheCurrentNameAndItsId(string? asset, string channel, string name, string? error)
    {
        ResFixtures.LogWorking();
        // With a null asset no file is written, which is the failed load.
        if (asset != null)
        {
            ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "channel.json"), System.Text.Encoding.UTF8.GetBytes(asset));
        }

        ChannelManager.Init();

        Assert.Equal(channel, ChannelManager.Channel);
        Assert.Equal(name, ChannelManager.ChannelName);
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Equal(error != null, errors.Count > 0);
        if (error != null)
        {
            Assert.StartsWith(error, errors[0]);
        }

        Assert.Equal(name != "editor", Debuger.PendingTexts().Contains("curChannel->" + name + ":" + channel));
    }
}
