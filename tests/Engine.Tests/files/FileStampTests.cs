/*
 * Checks when a FileStamp stops holding: a stepped frame, a reported change, an atomic write or a
 * new EngineHost each end it. The session started for each test supplies the host that
 * FileChanges.Now takes its stamp from.
 */
using Engine;

namespace Engine.Tests.Files;

public sealed class FileStampTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData("frame")]
    [InlineData("report")]
    [InlineData("atomic write")]
    [InlineData("other host")]
    public void AStampHoldsUntilTheNextFrameAReportedWriteOrAnotherHost(string change)
    {
        var stamp = FileChanges.Now;
        Assert.True(stamp.FromHost);
        Assert.True(stamp.StillHolds);
        // A second stamp in the same frame must not end the first.
        Assert.True(FileChanges.Now.StillHolds);

        switch (change)
        {
            case "frame":
                session.Step();
                break;
            case "report":
                FileChanges.Report();
                break;
            case "atomic write":
                AtomicFile.WriteAllBytes(Path.Combine(session.Root, "f.bin"), [1]);
                break;
            default:
                _ = new EngineHost(new HeadlessBackend());
                break;
        }

        Assert.False(stamp.StillHolds);
        // The change ends the older stamp only; one taken after it holds again.
        Assert.True(FileChanges.Now.StillHolds);
    }

    [Fact]
    public void AStampTakenWithoutAHostNeverHolds()
    {
        // A default stamp came from no host, so it reads as out of date from the start.
        var stamp = default(FileStamp);
        Assert.False(stamp.FromHost);
        Assert.False(stamp.StillHolds);
    }
}
