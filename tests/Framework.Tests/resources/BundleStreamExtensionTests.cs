using Base;
using Engine;

namespace Framework.Tests.Resources;

public sealed class BundleStreamExtensionTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public BundleStreamExtensionTests() => ResFixtures.LogWorking();

    public void Dispose() => session.Dispose();

    /// <summary>A file of <paramref name="offset"/> bytes of padding, the key, then the data combined with it.</summary>
    private string Transformed(byte[] data, long offset, byte key)
    {
        var bytes = new byte[offset + 1 + data.Length];
        Random.Shared.NextBytes(bytes.AsSpan(0, (int)offset));
        bytes[offset] = key;
        for (var i = 0; i < data.Length; i++)
        {
            bytes[offset + 1 + i] = (byte)(data[i] ^ key);
        }

        return ResFixtures.WriteFile(Path.Combine(session.Engine.Root, "t" + Guid.NewGuid().ToString("N")), bytes);
    }

    [Theory]
    [InlineData(0, 0x5A)]
    [InlineData(7, 0x00)]
    [InlineData(4096, 0xFF)]
    public void TheDataReadsBackRestoredWhateverTheKeyAndOffset(long offset, byte key)
    {
        var data = new byte[300];
        Random.Shared.NextBytes(data);

        using var stream = new BundleStreamExtension.EncryptFileStream(Transformed(data, offset, key), offset);

        Assert.Equal(key, stream.key);
        Assert.Equal(offset + 1, stream.innerOffset);
        Assert.Equal(0, stream.Position);
        Assert.Equal(data.Length, stream.Length);
        var back = new byte[data.Length];
        stream.ReadExactly(back);
        Assert.Equal(data, back);
        Assert.Equal(0, stream.Read(back, 0, 1));
        Assert.False(stream.CanWrite);

        stream.Position = 0;
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(data, copy.ToArray());
        stream.Position = 0;
        var viaTask = new byte[data.Length];
        Assert.Equal(data.Length, stream.ReadAtLeastAsync(viaTask, data.Length).AsTask().GetAwaiter().GetResult());
        Assert.Equal(data, viaTask);
    }

    [Fact]
    public void AReadIntoTheMiddleOfABufferTouchesOnlyTheDeliveredBytes()
    {
        var data = new byte[] { 1, 2, 3 };
        using var stream = new BundleStreamExtension.EncryptFileStream(Transformed(data, 2, 0x33), 2);
        var buffer = new byte[] { 9, 9, 9, 9, 9, 9, 9 };

        Assert.Equal(3, stream.Read(buffer, 2, 5));

        Assert.Equal(new byte[] { 9, 9, 1, 2, 3, 9, 9 }, buffer);
    }

    [Fact]
    public void PositionsAndSeeksFromEveryOriginCountFromTheFirstBundleByte()
    {
        var data = new byte[] { 10, 20, 30, 40, 50 };
        using var stream = new BundleStreamExtension.EncryptFileStream(Transformed(data, 9, 0x81), 9);

        stream.ReadByte();
        stream.Position = 0;
        Assert.Equal(10, stream.ReadByte());
        Assert.Equal(0, stream.Seek(0, SeekOrigin.Begin));
        Assert.Equal(10, stream.ReadByte());
        Assert.Equal(3, stream.Seek(2, SeekOrigin.Current));
        Assert.Equal(40, stream.ReadByte());
        Assert.Equal(4, stream.Seek(-1, SeekOrigin.End));
        Assert.Equal(50, stream.ReadByte());
        Assert.Equal(stream.Length, stream.Position);
        Assert.Throws<IOException>(() => stream.Seek(-6, SeekOrigin.End));
        Assert.Equal(5, stream.Position);
    }

    [Fact]
    public void ABundleLoadsThroughTheStreamAndItsUnloadClosesTheFile()
    {
        var path = Transformed(ResFixtures.TextBundle("hidden.9", "secret"), 16, 0xA7);

        var bundle = BundleStreamExtension.LoadEncryptStream(path, 16)!;

        Assert.Equal("secret", bundle.LoadAsset<TextAsset>("t")!.Text);
        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        bundle.Unload(true);
        new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    [Fact]
    public void AQueuedLoadThroughTheStreamOwnsItToo()
    {
        var path = Transformed(ResFixtures.TextBundle("hidden.9", "queued"), 3, 0x42);

        var request = BundleStreamExtension.LoadEncryptStreamAsync(path, 3)!;
        session.StepUntil(() => request.IsDone);

        Assert.Equal("queued", request.Bundle!.LoadAsset<TextAsset>("t")!.Text);
        request.Bundle.Unload(false);
        new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    [Fact]
    public void NoBundleClosesTheStreamAtOnceAndAMissingKeyOrFileGivesNone()
    {
        var damaged = Transformed([1, 2, 3, 4], 0, 0x10);
        var endsAtOffset = Transformed([], 4, 0);
        File.WriteAllBytes(endsAtOffset, new byte[4]);

        Assert.Null(BundleStreamExtension.LoadEncryptStream(damaged, 0));
        new FileStream(damaged, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
        Assert.Null(BundleStreamExtension.LoadEncryptStream(endsAtOffset, 4));
        Assert.Null(BundleStreamExtension.LoadEncryptStreamAsync(Path.Combine(session.Engine.Root, "missing"), 0));
        Assert.Equal(2, Debuger.PendingTexts().Count(t => t.StartsWith(BundleStreamExtension.OpenFailedText, StringComparison.Ordinal)));
    }
}
