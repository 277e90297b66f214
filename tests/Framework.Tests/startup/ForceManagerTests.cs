/*
 * Exercises the index of overlay files behind ForceManager. Names enter through AddUpdateFile and
 * AddUpdateLanguage, UpdateEnd writes them to PathUtil.UpdatedConfPath, and LoadBean, LoadDep and
 * LoadLua pass the content of listed files to a callback. The tests share state through
 * ForceManager.Singleton, so a session has to be running before it is touched. Being listed does
 * not mean that a file exists: tests that need content put it in the forced folder with
 * WriteOverlay.
 */
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class ForceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// session, which Dispose ends afterwards.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// A name goes into the list of its final suffix with that suffix cut off: "en/t.bbytes" is
    /// stored as "en/t" under ".bbytes". A name with another ending, such as "x.bbytes.bak", or an
    /// empty name leaves all four lists empty.
    /// </summary>
    [Theory]
    [InlineData("en/t.bbytes", ".bbytes", "en/t")]
    [InlineData("s.lbytes", ".lbytes", "s")]
    [InlineData("a.lgbytes", ".lgbytes", "a")]
    [InlineData("d.dbytes", ".dbytes", "d")]
    [InlineData("x.bytes", null, null)]
    [InlineData("x.bbytes.bak", null, null)]
    [InlineData("", null, null)]
    public void FilesAreIndexedByTheirSuffix(string name, string? key, string? stored)
    {
        var index = ForceManager.Singleton;
        index.AddUpdateFile(name);
        // The repeated call must not create a second entry, since exactly one stored value is
        // expected below.
        index.AddUpdateFile(name);
        index.UpdateEnd();

        var doc = Base.Resource.JsonBinary.LoadFromFile(PathUtil.UpdatedConfPath);
        foreach (var suffix in new[] { ".lbytes", ".bbytes", ".dbytes", ".lgbytes" })
        {
            var expected = suffix == key ? new[] { stored } : [];
            Assert.Equal(expected, doc[suffix].Children.Select(c => c.Value));
        }
    }

    [Fact]
    public void TheIndexSurvivesASaveAndLanguagesAreListedOnce()
    {
        var index = ForceManager.Singleton;
        index.AddUpdateFile("en/t.bbytes");
        index.AddUpdateFile("dep.dbytes");
        index.AddUpdateLanguage("en");
        index.AddUpdateLanguage("ja");
        index.AddUpdateLanguage("en");
        index.UpdateEnd();
        // Dropping the singleton makes the next access build its state from the file UpdateEnd
        // wrote, so the assertions that follow test the saved index and not what was in memory.
        ForceManager.ResetForTests();

        var again = ForceManager.Singleton;
        Assert.NotSame(index, again);
        Assert.Equal(new[] { "en", "ja" }, again.LoadLanguageList());
        var seen = new List<string>();
        // Both names are listed but neither file is on disk yet, so the callback must not run.
        again.LoadBean((n, _) => seen.Add(n));
        Assert.Empty(seen);
        WriteOverlay("en/t.bbytes", [1]);
        WriteOverlay("dep.dbytes", [2]);
        again.LoadBean((n, b) => seen.Add(n + "=" + b[0]));
        again.LoadDep((n, b) => seen.Add(n + "=" + b[0]));
        Assert.Equal(new[] { "en/t=1", "dep=2" }, seen);
    }

    [Fact]
    public void OverlaysAreServedInListOrderAllOrByName()
    {
        var index = ForceManager.Singleton;
        // "missing.bbytes" is listed but never written. Loading everything and loading it by name
        // must both pass over it without logging an error.
        foreach (var name in new[] { "a.bbytes", "b.bbytes", "missing.bbytes", "c.bbytes", "d.lbytes" })
        {
            index.AddUpdateFile(name);
        }

        WriteOverlay("a.bbytes", [1]);
        WriteOverlay("b.bbytes", [2]);
        WriteOverlay("c.bbytes", [3]);
        WriteOverlay("d.lbytes", [4]);

        var all = new List<string>();
        index.LoadBean((n, b) => all.Add(n + b[0]), string.Empty);
        Assert.Equal(new[] { "a1", "b2", "c3" }, all);

        var one = new List<string>();
        index.LoadBean((n, b) => one.Add(n + b[0]), "b");
        index.LoadBean((n, b) => one.Add(n + b[0]), "missing");
        // A null callback has to be tolerated, even with files there to load.
        index.LoadBean(null, string.Empty);
        Assert.Equal(new[] { "b2" }, one);

        var lua = new List<string>();
        index.LoadLua((n, b) => lua.Add(n + b[0]));
        Assert.Equal(new[] { "d4" }, lua);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void ADamagedOverlayOrAFailingReaderIsLoggedAndSkipped()
    {
        var index = ForceManager.Singleton;
        foreach (var name in new[] { "a.bbytes", "bad.bbytes", "throws.bbytes", "c.bbytes" })
        {
            index.AddUpdateFile(name);
        }

        WriteOverlay("a.bbytes", [1]);
        // Written raw and not through WriteOverlay, so it cannot be unpacked. It is listed before
        // good files to show that loading carries on after it.
        ResFixtures.WriteFile(PathUtil.GetForceABPath("bad.bbytes")!, [0x50, 0x4B, 1, 2, 3]);
        WriteOverlay("throws.bbytes", [9]);
        WriteOverlay("c.bbytes", [3]);

        var seen = new List<string>();
        index.LoadBean((n, b) =>
        {
            if (n == "throws")
            {
                throw new InvalidOperationException("cannot parse");
            }

            seen.Add(n + b[0]);
        });

        Assert.Equal(new[] { "a1", "c3" }, seen);
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.StartsWith(ForceManager.DamagedOverlayText) && e.Contains("bad.bbytes"));
        Assert.Contains(errors, e => e.StartsWith(ForceManager.DamagedOverlayText) && e.Contains("cannot parse"));
    }

    [Fact]
    public void ClearDeletesTheListedFilesOnlyInsideTheForcedFolder()
    {
        var index = ForceManager.Singleton;
        // Stands for a file that a listed name containing "../" could reach. Clear must leave it
        // in place although such a name is in the index.
        var outside = ResFixtures.WriteFile(Path.Combine(Platform.DataFolder, "precious.bbytes"), [7]);
        var unlisted = ResFixtures.WriteFile(PathUtil.GetForceABPath("other.bbytes")!, [7]);
        index.AddUpdateFile("en/t.bbytes");
        index.AddUpdateFile("s.lbytes");
        index.AddUpdateFile("../precious.bbytes");
        index.AddUpdateLanguage("en");
        var listed = new[] { WriteOverlay("en/t.bbytes", [1]), WriteOverlay("s.lbytes", [2]) };

        index.Clear();

        Assert.All(listed, p => Assert.False(File.Exists(p)));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(unlisted));
        var next = ForceManager.Singleton;
        Assert.NotSame(index, next);
        Assert.Empty(next.LoadLanguageList());
        // Saving the new instance shows what Clear left behind: the four suffix keys in this
        // order, each with no entries, and no member for languages.
        next.UpdateEnd();
        var doc = Base.Resource.JsonBinary.LoadFromFile(PathUtil.UpdatedConfPath);
        Assert.Equal(new[] { ".lbytes", ".bbytes", ".dbytes", ".lgbytes" }, doc.Keys);
        Assert.All(doc.Children, c => Assert.Equal(0, c.Count));
    }

    [Theory]
    [InlineData("array")]
    [InlineData("text")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("wrong member kinds")]
    public void AnIndexThatIsNoObjectOrCannotBeReadStartsEmpty(string content)
    {
        // "garbage" and "truncated" cannot be decoded and must log UnreadableText. The other three
        // decode well but have the wrong shape, at the root or in a member, and are dropped
        // without that message. The truncated case keeps the first nine bytes of a valid document.
        var bytes = content switch
        {
            "array" => Base.Resource.JsonBinary.Serialize(JsonDoc.Parse("[1,2]")),
            "text" => Base.Resource.JsonBinary.Serialize(JsonDoc.Parse("\"x\"")),
            "garbage" => [99, 1, 2, 3],
            "truncated" => Base.Resource.JsonBinary.Serialize(JsonDoc.Parse("{\".bbytes\":[\"a\",\"b\"]}"))[..9],
            _ => Base.Resource.JsonBinary.Serialize(JsonDoc.Parse("{\".bbytes\":\"a\",\"lg_pkg_tkq_.bytes\":5}")),
        };
        // Has to be on disk before Singleton is first used, so that the instance starts from this
        // content.
        ResFixtures.WriteFile(PathUtil.UpdatedConfPath, bytes);

        var index = ForceManager.Singleton;
        index.AddUpdateFile("t.bbytes");
        index.AddUpdateLanguage("en");

        Assert.Equal(new[] { "en" }, index.LoadLanguageList());
        var seen = new List<string>();
        WriteOverlay("t.bbytes", [5]);
        index.LoadBean((n, _) => seen.Add(n));
        Assert.Equal(new[] { "t" }, seen);
        Assert.Equal(content is "garbage" or "truncated", session.Engine.Logged(LogKind.Error).Any(e => e.StartsWith(ForceManager.UnreadableText)));
    }

    /// <summary>
    /// Packs the content with PathUtil.ByteCode, the form the loaders unpack, so callbacks see the
    /// plain bytes again. Returns the full path, which the Clear test uses to check for deletion.
    /// </summary>
    private static string WriteOverlay(string name, byte[] content) =>
        ResFixtures.WriteFile(PathUtil.GetForceABPath(name)!, ByteFiles.Zip(content, PathUtil.ByteCode));
}
