/*
 * Checks how packages are added, looked up and removed through a loader delegate, which is asked
 * for the description and later for pictures. The loader also reports through its out parameter
 * whether the package is to destroy what it was given. Failures to get a description or a
 * component give null and a logged error instead of an exception. The package registry belongs to
 * the session's host, so each test starts its own session and disposes of it.
 */
using System.Text;

namespace Engine.Tests.Ui;

public sealed class UiPackageLoaderTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Adding_asks_the_loader_for_the_description_once_and_removing_forgets_the_package()
    {
        var fixture = new UiFixture();

        var package = fixture.Add();
        // Adding a name that is already present returns the existing package without calling the
        // loader, which is why the list of requests below has a single entry.
        var again = UiPackage.AddPackage("Test", fixture.Load);

        Assert.Same(package, again);
        Assert.Equal(new[] { ("Test", "", typeof(UiPackageAsset)) }, fixture.Asked);
        Assert.Same(package, UiPackage.GetByName("Test"));
        Assert.True(session.Host.Ui.Packages.IsLoaded("Test"));

        Assert.True(UiPackage.RemovePackage("Test"));
        // A second removal finds nothing and returns false, without throwing.
        Assert.False(UiPackage.RemovePackage("Test"));
        Assert.False(package.IsLoaded);
        Assert.Null(UiPackage.GetByName("Test"));
        Assert.Null(UiPackage.CreateObject("Test", "Window"));
        Assert.Contains(session.Logged(LogKind.Error), e => e.StartsWith("UI package \"Test\" is not added", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loader_may_give_the_description_as_a_text_asset_of_json()
    {
        var fixture = new UiFixture();
        // The description is swapped before Add, since that is when the loader is asked for it.
        fixture.Resources["Test"] = new TextAsset("test", UiFixture.Json);

        var package = fixture.Add();

        Assert.Equal("Test", package.Name);
        Assert.NotNull(package.CreateObject("Window"));
    }

    /// <summary>
    /// Public because a public test method can't take a parameter of a less accessible type.
    /// </summary>
    public enum BadLoad
    {
        Nothing,
        Throws,
        OtherPackage,
        Damaged,
    }

    [Theory]
    [InlineData(BadLoad.Nothing, "UI package \"Test\" not found by its loader")]
    [InlineData(BadLoad.Throws, "loader broke")]
    [InlineData(BadLoad.OtherPackage, "the loader gave package \"Other\"")]
    [InlineData(BadLoad.Damaged, "UI package \"Test\" does not read: UI package is not valid JSON")]
    public void A_description_that_cannot_be_had_adds_nothing_and_is_logged(BadLoad bad, string error)
    {
        // The out parameter is set first, so every returning arm of the switch is covered. Nothing
        // has no arm of its own and falls to the default, which returns null.
        UiResourceLoader loader = (string name, string extension, Type type, out UiDestroyMethod destroy) =>
        {
            destroy = UiDestroyMethod.None;
            return bad switch
            {
                BadLoad.Throws => throw new InvalidOperationException("loader broke"),
                BadLoad.OtherPackage => UiPackageAsset.Parse("{\"package\":\"Other\",\"components\":[]}"u8),
                BadLoad.Damaged => new TextAsset("test", "{"),
                _ => null,
            };
        };

        Assert.Null(UiPackage.AddPackage("Test", loader));

        Assert.False(session.Host.Ui.Packages.IsLoaded("Test"));
        // The loader's own exception is caught as well: its message ends up in the log and
        // AddPackage still returns null.
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains(error));
    }

    [Fact]
    public void Pictures_are_asked_of_the_loader_once_and_destroyed_with_the_package_only_when_the_loader_says_so()
    {
        var fixture = new UiFixture { Destroy = UiDestroyMethod.Destroy };
        var package = fixture.Add();

        var first = (UiImage)((UiComponent)package.CreateObject("Window")!).GetChild("pic")!;
        // A second window needs the same picture, yet the loader may be asked for it only once,
        // with both images sharing one texture.
        var second = (UiImage)((UiComponent)package.CreateObject("Window")!).GetChild("pic")!;

        var star = (Texture)fixture.Resources["star"];
        Assert.Same(star, first.Texture);
        Assert.Same(star, second.Texture);
        Assert.Single(fixture.Asked, a => a == ("star", ".png", typeof(Texture)));

        UiPackage.RemovePackage("Test");

        // Removal destroys the picture because the loader asked for that, but the description
        // asset stays alive.
        Assert.True(star.IsDestroyed);
        Assert.False(((UiPackageAsset)fixture.Resources["Test"]).IsDestroyed);
    }

    [Fact]
    public void Pictures_the_loader_keeps_survive_the_package()
    {
        var fixture = new UiFixture();
        // Making the window causes the picture to be loaded; without it, the removal would have no
        // picture to leave alone.
        fixture.Add().CreateObject("Window");

        UiPackage.RemovePackage("Test");

        Assert.False(((Texture)fixture.Resources["star"]).IsDestroyed);
    }

    [Fact]
    public void A_missing_component_is_a_logged_error_and_no_object()
    {
        var package = new UiFixture().Add();

        Assert.Null(package.CreateObject("Nope"));

        Assert.Contains(session.Logged(LogKind.Error), e => e.StartsWith("UI package \"Test\" has no component \"Nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_loads_from_a_bundle_through_the_loader()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter("test.9").AddUiPackage("test", Encoding.UTF8.GetBytes(UiFixture.Json)).ToArray())!;
        UiResourceLoader loader = (string name, string extension, Type type, out UiDestroyMethod destroy) =>
        {
            destroy = UiDestroyMethod.None;
            // The bundle stores the asset as "test" while the package is asked for as "Test", so
            // the loader lowers the name before looking it up.
            return bundle.LoadAsset(name.ToLowerInvariant(), type);
        };

        var package = UiPackage.AddPackage("Test", loader);

        Assert.NotNull(package);
        Assert.IsType<UiComponent>(package.CreateObject("Window"));
    }
}
