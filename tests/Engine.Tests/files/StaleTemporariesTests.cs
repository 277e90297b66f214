/*
 * Checks the sweep that clears temporary files left by killed writes, both as run by a starting
 * EngineHost and through StaleTemporaries.RemoveIn. A file goes only if its name has the exact
 * temporary form and no live write holds it open. The tests plant files in the session's data
 * folders, run the sweep and then look at what is still on disk.
 */
using Engine;

namespace Engine.Tests.Files;

/// <summary>What killed writes leave behind is swept when an engine starts; nothing else is touched.</summary>
public sealed class StaleTemporariesTests : IDisposable
{
    /// <summary>
    /// Stands for the random part of a temporary name: 32 lowercase hex digits.
    /// </summary>
    private const string Token = "0123456789abcdef0123456789abcdef";

    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Starting_an_engine_removes_what_killed_writes_left_and_nothing_else()
    {
        var data = Platform.DataFolder;
        var own = Platform.OwnDataPath;
        var outside = Path.Combine(session.Root, "outside");
        string[] stale =
        [
            Path.Combine(data, ".settings.json." + Token + ".tmp"),
            Path.Combine(data, "config", ".server.conf." + Token + ".tmp"),
            Path.Combine(data, "downloads", ".game.apk." + Token + ".part"),
            Path.Combine(own, ".log638000000000000000.txt." + Token + ".tmp"),
        ];
        // Each of these misses the temporary form in one way: no leading dot and token, no token,
        // an uppercase token, 31 digits instead of 32, or no file name before the token. The last
        // has the right form but lies outside the data folders, reachable only through the link.
        string[] kept =
        [
            Path.Combine(data, "settings.json"),
            Path.Combine(data, "notes.tmp"),
            Path.Combine(data, ".settings.json.tmp"),
            Path.Combine(data, ".settings.json." + Token.ToUpperInvariant() + ".tmp"),
            Path.Combine(data, ".settings.json." + Token[1..] + ".tmp"),
            Path.Combine(data, "." + Token + ".part"),
            Path.Combine(outside, ".settings.json." + Token + ".tmp"),
        ];
        foreach (var path in stale.Concat(kept))
        {
            Write(path);
        }

        // A folder linked from inside the data folder is not looked into.
        Directory.CreateSymbolicLink(Path.Combine(data, "linked"), outside);

        // The session already has an engine, so a second host is made to run the start-up sweep
        // after the files are planted.
        _ = new EngineHost(new HeadlessBackend());

        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        // The logged count must be 4, the length of the stale list, so a removal beyond the list
        // shows up here too.
        Assert.Contains(session.Logged(LogKind.Log), line => line.StartsWith("removed " + stale.Length + " temporary files", StringComparison.Ordinal));
    }

    [Fact]
    public void A_temporary_file_that_a_live_write_holds_open_is_left_alone()
    {
        var target = Path.Combine(Platform.DataFolder, "settings.json");
        var temp = StaleTemporaries.NameFor(target, StaleTemporaries.TempSuffix);
        Assert.True(StaleTemporaries.IsTemporaryName(Path.GetFileName(temp)));

        // Opened as the writes open theirs: until the rename it is theirs.
        using (var live = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
        {
            live.WriteByte(1);
            // On Windows FileShare.Delete lets a plain delete through, so the sweep has to notice
            // the open handle in some other way.
            Assert.Equal(0, StaleTemporaries.RemoveIn(Platform.DataFolder));
            Assert.True(File.Exists(temp));
        }

        // With the handle closed, the same file counts as left behind and is removed.
        Assert.Equal(1, StaleTemporaries.RemoveIn(Platform.DataFolder));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_and_its_name_is_one_the_sweep_knows()
    {
        var target = Path.Combine(Platform.DataFolder, "sub", "a.json");
        AtomicFile.WriteAllText(target, "{}");
        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        // Covers names ending in PartSuffix; the test above covers TempSuffix.
        Assert.True(StaleTemporaries.IsTemporaryName(Path.GetFileName(StaleTemporaries.NameFor(target, StaleTemporaries.PartSuffix))));
    }

    private static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
    }
}
