using System.Text;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The device marker: which replies mark the device, the address, and one callback in every case.</summary>
public sealed class SpecialMarkerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private int called;

    public SpecialMarkerTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();
        LocalConfigFixture.Write("demo", "1001", "demo");
        Platform.DeviceId = "dev-42";
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string?, bool> Replies() => new()
    {
        // the reply (null: the request failed), review mode after it
        { "{\"ip\":\"1.2.3.4\",\"mark\":\"false\"}", false },
        { "{\"ip\":\"1.2.3.4\",\"mark\":\"FALSE\"}", false },
        { "{\"ip\":\"1.2.3.4\"}", false },
        { "{\"mark\":\"\"}", false },
        { "{\"mark\":\"true\"}", true },
        { "{\"mark\":\"True\"}", true },
        { "{\"mark\":true}", true },
        { "{\"mark\":false}", false },
        { "{\"mark\":\"yes\"}", true },
        { "{\"mark\":\"no\"}", true },
        { "{\"mark\":0}", true },
        { "{\"mark\":\"0\"}", true },
        { "[{\"mark\":\"true\"}]", false },
        { "not json {", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_marks_the_device_by_the_flag_rule_and_calls_back_once(string? reply, bool marked)
    {
        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList(["http://mark.test/mark/{0}/{1}"]);
        marker.CheckUpdate(() => called++, false);
        session.Step();
        Assert.Equal("http://mark.test/mark/1001/dev-42", fetcher.Fetches[0].Url);
        if (reply == null)
        {
            fetcher.Fetches[0].Fail("refused");
        }
        else
        {
            fetcher.Fetches[0].Succeed(Encoding.UTF8.GetBytes(reply));
        }

        session.Step(3);
        Assert.Equal(1, called);
        Assert.Equal(marked, VersionConfig.IsUnderMark);
        Assert.Equal(marked, marker.Marked);
        Assert.Equal(marked, session.LoggedError(SpecialMarker.MarkedText));
        Assert.Equal(reply, marker.Content);
        if (reply == "{\"ip\":\"1.2.3.4\",\"mark\":\"false\"}")
        {
            Assert.Equal("1.2.3.4", marker.ip);
        }
    }

    [Fact]
    public void A_later_unmarking_reply_leaves_review_mode_on()
    {
        VersionConfig.IsUnderMark = true;
        var marker = SpecialMarker.Singleton;
        marker.SetUrlList(["http://mark.test/{1}"]);
        marker.CheckUpdate(() => called++, false);
        session.Step();
        fetcher.Fetches[0].Succeed(Encoding.UTF8.GetBytes("{\"mark\":\"false\"}"));
        session.Step(3);
        Assert.True(VersionConfig.IsUnderMark);
        Assert.Equal(1, called);
    }
}
