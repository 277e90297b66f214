/*
 * Checks how a UI package's JSON is parsed, stored in a bundle and refused when it is invalid.
 * Some tests hand bytes straight to the parser, which reports a fault by throwing
 * BundleFormatException. Others go through a bundle, where the same kind of fault becomes a logged
 * error and a null asset. The session supplies the log that the bundle tests read.
 */
using System.Text;

namespace Engine.Tests.Ui;

public sealed class UiPackageFormatTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_package_reads_its_components_children_and_settings()
    {
        var asset = UiPackageAsset.Parse(Encoding.UTF8.GetBytes(UiFixture.Json));

        Assert.Equal("Test", asset.PackageName);
        // Component names come back in the order in which the file lists them, and the children
        // indexed below likewise.
        Assert.Equal(new[] { "Window", "Row", "Small" }, asset.ComponentNames);
        var window = asset.GetComponent("Window")!;
        Assert.Equal(UiNodeKind.Component, window.Kind);
        Assert.Equal(400, window.Width);
        Assert.Equal(15, window.Children.Count);
        var ok = window.Children[2];
        Assert.Equal(("okBtn", UiNodeKind.Button, 300f, "OK"), (ok.Name, ok.Kind, ok.X, ok.Text("title", "")));
        // The expected channels are the bytes 30, 60 and C0 in hexadecimal, each divided by 255.
        // The second argument is the fallback for a missing property, so Clear would show up here
        // as a mismatch.
        Assert.Equal(new Color(0x30 / 255f, 0x60 / 255f, 0xC0 / 255f), ok.Color("color", Color.Clear));
        Assert.Equal(new[] { "a", "b", "c" }, window.Children[6].Texts("items"));
        // The child keeps its reference as a name in the parsed description; the referenced
        // component is looked up by that name.
        Assert.Equal("Row", window.Children[14].Ref);
        Assert.Null(asset.GetComponent("Missing"));
    }

    [Fact]
    public void A_package_round_trips_through_a_bundle_in_its_compact_form()
    {
        var bytes = new BundleWriter("test.9").AddUiPackage("test", Encoding.UTF8.GetBytes(UiFixture.Json)).ToArray();

        var bundle = Bundle.LoadFromMemory(bytes)!;
        var asset = bundle.LoadAsset<UiPackageAsset>("test");

        Assert.NotNull(asset);
        Assert.Equal(AssetKind.UiPackage, asset.Kind);
        Assert.Equal("Test", asset.PackageName);
        // A line break in the stored bytes would mean that the JSON had been kept with its layout
        // instead of compacted.
        Assert.DoesNotContain((byte)'\n', asset.StoredBytes.ToArray());
        // Loading the same name again, this time by a runtime type, must return the object already
        // made and not parse a second copy.
        Assert.Same(asset, bundle.LoadAsset("test", typeof(UiPackageAsset)));
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Fact]
    public void A_damaged_package_in_a_bundle_is_a_logged_error_and_no_asset()
    {
        // The general Add takes the bytes with a stated kind and lets this cut-off JSON through,
        // so the fault is first met on reading. The bundle itself still opens, and only the
        // loading of the asset fails.
        var bytes = new BundleWriter("bad.9").Add("bad", AssetKind.UiPackage, "{\"package\":"u8).ToArray();

        var asset = Bundle.LoadFromMemory(bytes)!.LoadAsset("bad");

        Assert.Null(asset);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("asset \"bad\" is damaged") && e.Contains("not valid JSON"));
    }

    /// <summary>
    /// Each row pairs a JSON text holding one fault with a piece of the message it must give. Where
    /// a fault belongs to an object, the message starts with its path, such as P/A/t for child t of
    /// component A in package P, with a property added after a dot, as in P/A.width. A component
    /// counts as containing itself through a child's "ref" as well as through a list's "item",
    /// since building either would never end. The numItems row asks for 1e9 against a limit of
    /// 10000.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"components\":[]}", "no \"package\" name")]
    [InlineData("{\"package\":\"P\"}", "no \"components\" array")]
    [InlineData("{\"package\":\"P\",\"components\":[],\"extra\":1}", "unknown member \"extra\"")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"kind\":\"component\"}]}", "every object needs a \"name\"")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"window\"}]}", "P/A: \"kind\" must be one of")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"text\"}]}", "must be a container kind")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\"},{\"name\":\"A\",\"kind\":\"component\"}]}", "listed twice")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"titel\":\"x\"}]}", "P/A: a component has no property \"titel\"")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"width\":-1}]}", "P/A.width must not be negative")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"width\":\"10\"}]}", "P/A.width must be a number")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"list\",\"numItems\":1e9}]}", "P/A.numItems must be at most 10000")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"color\":\"red\"}]}", "must be a colour")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"hAnchor\":\"up\"}]}", "must be one of left, center, right, stretch")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"t\",\"kind\":\"text\",\"children\":[]}]}]}", "P/A/t: \"children\" must be an array on a container kind")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"t\",\"kind\":\"text\"},{\"name\":\"t\",\"kind\":\"rect\"}]}]}", "two children are named \"t\"")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"b\",\"kind\":\"button\",\"ref\":\"B\"}]}]}", "names no component of the package: \"B\"")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"b\",\"kind\":\"button\",\"ref\":\"A\"}]}]}", "a Component, but says it is a Button")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"b\",\"kind\":\"component\",\"ref\":\"A\"}]}]}", "\"A\" contains itself")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"list\",\"item\":\"A\"}]}", "\"A\" contains itself")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\"},{\"name\":\"B\",\"kind\":\"component\",\"children\":[{\"name\":\"a\",\"kind\":\"component\",\"ref\":\"A\",\"children\":[{\"name\":\"x\",\"kind\":\"text\"}]}]}]}", "cannot list its own")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"controllers\":[{\"name\":\"c\",\"pages\":[]}]}]}", "needs at least one page")]
    [InlineData("{\"package\":\"P\",\"components\":[{\"name\":\"A\",\"kind\":\"component\",\"children\":[{\"name\":\"t\",\"kind\":\"text\",\"controller\":\"c\",\"pages\":[-1]}]}]}", "whole numbers from 0")]
    public void A_package_that_is_not_valid_names_the_fault(string json, string reason)
    {
        var ex = Assert.Throws<BundleFormatException>(() => UiPackageAsset.Parse(Encoding.UTF8.GetBytes(json)));

        // Only a part of the message is compared, so its wording around that part may change
        // without breaking the rows.
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Children_nested_too_deep_are_refused_without_overflowing_the_stack()
    {
        // Two levels are opened here, and each component adds two more, its object and its
        // children array. With 200 components that makes 402 nested levels.
        var json = new StringBuilder("{\"package\":\"P\",\"components\":[");
        const int depth = 200;
        for (var i = 0; i < depth; i++)
        {
            json.Append("{\"name\":\"c").Append(i).Append("\",\"kind\":\"component\",\"children\":[");
        }

        // Closes the levels in matching pairs, so the text is well formed and depth is the only
        // reason to refuse it.
        for (var i = 0; i < depth; i++)
        {
            json.Append("]}");
        }

        json.Append("]}");

        // The refusal has to be an ordinary exception, because a stack overflow can't be caught in
        // .NET and would end the whole test run.
        var ex = Assert.Throws<BundleFormatException>(() => UiPackageAsset.Parse(Encoding.UTF8.GetBytes(json.ToString())));
        Assert.Contains("JSON", ex.Message);
    }
}
