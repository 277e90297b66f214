/*
 * Pins down what AtomicFile promises: a write swaps the whole content in by a rename, makes
 * missing folders, and leaves nothing but the target behind, whether it succeeds or fails. The
 * tests use real files under one folder in the temp directory, which a write or the test itself
 * creates and Dispose deletes. The last test races several writers on one path and uses Whole to
 * tell a complete content from a mixed one.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each its own folder. It is only
    /// named here, so a write has to create it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameclient-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }

    [Fact]
    public void A_write_makes_the_folder_replaces_the_old_content_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(folder, "deep", "book.conf");

        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        AtomicFile.WriteAllText(path, "新的");

        // GetBytes adds no byte order mark, so the file must hold just the 6 bytes of the two
        // characters.
        Assert.Equal(Encoding.UTF8.GetBytes("新的"), File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_rename_throws_keeps_what_stood_there_and_removes_its_temporary_file()
    {
        var path = Path.Combine(folder, "taken");
        // A folder with something in it stands at the target name, so the final rename cannot
        // replace it.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "lost"));

        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        // GetFiles lists files and not folders, so "taken" itself does not count and a leftover
        // temporary file would.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Keeping_the_replaced_file_holds_its_old_content_apart_from_the_new_one()
    {
        var path = Path.Combine(folder, "bundle.9");

        // The first write replaces nothing, so there is no old file to hand back.
        Assert.Null(AtomicFile.WriteAllBytesKeepingReplaced(path, new byte[] { 1, 2, 3 }, false));
        using var replaced = AtomicFile.WriteAllBytesKeepingReplaced(path, new byte[] { 4, 5 }, false);

        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
        if (OperatingSystem.IsWindows())
        {
            Assert.Null(replaced);
            return;
        }

        Assert.NotNull(replaced);
        // One byte longer than the old content: a read of 3 shows where the old file ends, and the
        // last byte stays 0.
        var old = new byte[4];
        Assert.Equal(3, RandomAccess.Read(replaced, old, 0));
        Assert.Equal(new byte[] { 1, 2, 3, 0 }, old);
    }

    [Fact]
    public void A_failed_rename_keeping_the_replaced_file_closes_it_and_removes_its_temporary_file()
    {
        var path = Path.Combine(folder, "taken");
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytesKeepingReplaced(path, new byte[] { 1 }, false));

        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>Writers racing on one file: the file always holds one writer's whole content, never a mix.</summary>
    [Fact]
    public void Concurrent_writers_leave_one_whole_content()
    {
        const int writers = 8;
        const int rounds = 25;
        var path = Path.Combine(folder, "shared.bin");
        var contents = new byte[writers][];
        for (var i = 0; i < writers; i++)
        {
            contents[i] = new byte[64 * 1024];
            // Writer 0 fills with 1 and writer 7 with 8, so two different bytes in one read mean a
            // mix.
            Array.Fill(contents[i], (byte)(i + 1));
        }

        var seenMix = false;
        Parallel.For(0, writers, i =>
        {
            for (var r = 0; r < rounds; r++)
            {
                AtomicFile.WriteAllBytes(path, contents[i]);
                var read = File.ReadAllBytes(path);
                if (read.Length != contents[0].Length || !Whole(read))
                {
                    // Several threads may set this, but only ever to true, and it is read after
                    // Parallel.For has returned.
                    seenMix = true;
                }
            }
        });

        Assert.False(seenMix);
        Assert.True(Whole(File.ReadAllBytes(path)));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    /// <summary>
    /// True when all bytes are equal. An empty array skips the loop and gives false, so an emptied
    /// file does not pass as whole.
    /// </summary>
    private static bool Whole(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            if (b != bytes[0])
            {
                return false;
            }
        }

        return bytes.Length > 0;
    }
}
