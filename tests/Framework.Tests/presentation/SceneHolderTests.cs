/*
 * Tests scene templates that are registered by tag and applied one at a time, together with the
 * items and lightmaps that depend on them. The Holder helper registers a template and attaches
 * probes that write its tag to the applied list whenever it is applied. Tests then call the static
 * methods of TemplateSceneHolder and compare the list, which shows both the order and the absence
 * of extra applications. The current holder, the tag map and the temporary flag are static, so the
 * order in which holders are created and reset matters.
 */
using System.Numerics;
using Base.Resource;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class SceneHolderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> applied = new();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Reset_with_the_current_tag_or_an_empty_tag_applies_nothing_and_an_empty_tag_without_a_current_takes_the_first()
    {
        var a = Holder("a");
        Holder("b");
        // Nothing is current yet, so the empty tag falls back to the first registered holder. Once
        // there is a current one, the same call changes nothing.
        TemplateSceneHolder.ResetCurrentScene(string.Empty);
        Assert.Same(a, TemplateSceneHolder.currentHolder);
        Assert.Equal(["a"], applied);
        TemplateSceneHolder.ResetCurrentScene("a");
        TemplateSceneHolder.ResetCurrentScene(string.Empty);
        Assert.Equal(["a"], applied);
        TemplateSceneHolder.ResetCurrentScene("b");
        Assert.Equal(["a", "b"], applied);
    }

    [Fact]
    public void Temporary_tag_then_a_reset_to_a_third_then_back_ends_with_the_third()
    {
        Holder("a");
        Holder("b");
        Holder("c");
        TemplateSceneHolder.ResetCurrentScene("a");
        TemplateSceneHolder.ChangeTagTemporarily(true, "b");
        // A reset during a temporary change is only remembered: "b" stays current, and "c" is
        // applied when the temporary change ends. It replaces "a" as the scene to return to.
        TemplateSceneHolder.ResetCurrentScene("c");
        Assert.Equal("b", TemplateSceneHolder.currentHolder!.holderTag);
        TemplateSceneHolder.ChangeTagTemporarily(false, string.Empty);
        Assert.Equal(["a", "b", "c"], applied);
        Assert.False(TemplateSceneHolder.temporariy);

        TemplateSceneHolder.ChangeTagTemporarily(true, "b");
        // Without a reset in between, ending the change goes back to "c", which was current before
        // it.
        TemplateSceneHolder.ChangeTagTemporarily(false, string.Empty);
        Assert.Equal(["a", "b", "c", "b", "c"], applied);
    }

    [Fact]
    public void Unknown_tag_logs_the_exact_text_and_takes_the_first_holder_but_without_holders_nothing_happens()
    {
        // Logging has to be on, or the error text checked below would not reach the engine's log.
        Base.Debuger.Enabled = true;
        TemplateSceneHolder.ResetCurrentScene("nowhere");
        // With no holder registered there is nothing to fall back to, and no error is logged
        // either.
        Assert.Null(TemplateSceneHolder.currentHolder);
        Assert.Empty(session.Engine.Logged(LogKind.Error));

        Holder("a");
        Holder("b");
        TemplateSceneHolder.ResetCurrentScene("nowhere");
        Assert.Equal("a", TemplateSceneHolder.currentHolder!.holderTag);
        Assert.Contains(session.Engine.Logged(LogKind.Error), t => t.Contains("配置错误 --------- 当前场景找不到光照信息标签 > nowhere强制设置为空"));
    }

    [Fact]
    public void Destroying_an_earlier_holder_of_a_tag_keeps_the_later_one_registered()
    {
        var first = Holder("same");
        var second = Holder("same");
        Assert.Same(second, TemplateSceneHolder.holderMap["same"]);
        // The map has one entry per tag and now points to the second holder. Removing the first
        // must check that the entry is its own, or the tag would vanish while a live holder still
        // uses it.
        SceneObject.DestroyNow(first.SceneObject);
        Assert.Same(second, TemplateSceneHolder.holderMap["same"]);
        TemplateSceneHolder.ResetCurrentScene("same");
        Assert.Same(second, TemplateSceneHolder.currentHolder);
        SceneObject.DestroyNow(second.SceneObject);
        Assert.False(TemplateSceneHolder.holderMap.ContainsKey("same"));
        // Destroying the holder that is current also clears the current reference, so no destroyed
        // holder is left there.
        Assert.Null(TemplateSceneHolder.currentHolder);
    }

    [Fact]
    public void Reset_scene_writes_objects_lightmaps_ambient_and_fog_in_order_and_sets_each_renderer()
    {
        var on = new SceneObject("on");
        on.SetActive(false);
        var off = new SceneObject("off");
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var c0 = new Texture(1, 1, "c0");
        var d0 = new Texture(1, 1, "d0");
        var c1 = new Texture(1, 1, "c1");
        var h = Holder("lit", holder =>
        {
            // Replaces the marker that Holder put in, so this holder does not show up in the
            // applied list. The null entry must be skipped.
            holder.enableObjs = [on, null];
            holder.disableObjs = [off];
            // Textures are read in groups of three per lightmap, with colour first and direction
            // second. Seven entries make 7 / 3 = 2 maps, and the trailing one is ignored.
            holder.lightMapTexArr = [c0, d0, null, c1, null, null, new Texture(1, 1, "trailing")];
            // The second entry has no renderer and must be passed over without failing.
            holder.lightMapRenderArr = [new LightMapInfo { render = r, lightMapIdx = 1, lightMapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0) }, new LightMapInfo()];
            holder.lmMode = LightmapsMode.CombinedDirectional;
            holder.fog = true;
            holder.fogMode = FogMode.Linear;
            holder.fogStartDistance = 3;
            holder.ambientMode = AmbientMode.Flat;
            holder.ambientLight = Color.Red;
        });
        var writes = new List<string>();
        var system = RenderSystem.Current;
        // Subscribed after the holder exists, so the list holds only what the reset writes.
        system.Settings.Written += writes.Add;
        system.Lightmaps.Written += writes.Add;

        TemplateSceneHolder.ResetCurrentScene("lit");

        // The exact list fixes the order too: lightmaps and their mode, then ambient, then fog.
        Assert.Equal(
            ["Lightmaps", "Mode", "AmbientMode", "AmbientSkyColor", "AmbientEquatorColor", "AmbientGroundColor", "AmbientLight", "AmbientIntensity",
             "Fog", "FogMode", "FogColor", "FogDensity", "FogStartDistance", "FogEndDistance"],
            writes);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        var maps = system.Lightmaps.Lightmaps;
        Assert.Equal(2, maps.Length);
        Assert.Equal(new LightmapData(c0, d0, null), maps[0]);
        Assert.Same(c1, maps[1].Color);
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), r.LightmapScaleOffset);
        Assert.Equal(LightmapsMode.CombinedDirectional, system.Lightmaps.Mode);
        Assert.True(system.Settings.Fog);
        Assert.Equal(3f, system.Settings.FogStartDistance);
        Assert.Equal(Color.Red, system.Settings.AmbientLight);
        _ = h;
    }

    /// <summary>
    /// The distance argument is compared with the squared distance of 50 as it is, without being
    /// squared, and the test is strict: 60 shows the item, while 40 and 50 do not. An item that is
    /// not loaded is marked as showing, but its object stays off.
    /// </summary>
    [Theory]
    [InlineData(false, 40f, false, false)]
    [InlineData(false, 60f, true, false)]
    [InlineData(true, 60f, true, true)]
    [InlineData(false, 50f, false, false)]
    public void Items_show_and_hide_by_squared_distance(bool loaded, float distance, bool showing, bool objectOn)
    {
        var obj = new SceneObject("item");
        obj.SetActive(false);

        // The box's nearest point is 5 + sqrt(25) away on two axes: squared distance 50.
        var item = new DynamicSceneItem { resName = "item", obj = obj, loaded = loaded, bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2)) };
        var h = Holder("items", holder => holder.sceneItems = [item]);
        TemplateSceneHolder.ResetCurrentScene("items");
        TemplateSceneHolder.UpdateItems(new Vector3(6, 6, 0), distance);
        Assert.Equal(showing, item.showing);
        Assert.Equal(objectOn, obj.ActiveSelf);

        if (showing)
        {
            // Lowering the limit below 50 puts the same item out of range, which must undo both
            // the flag and the object.
            TemplateSceneHolder.UpdateItems(new Vector3(6, 6, 0), 40f);
            Assert.False(item.showing);
            Assert.False(obj.ActiveSelf);
        }

        _ = h;
    }

    [Fact]
    public void Item_in_range_before_it_loaded_shows_once_it_loads()
    {
        var obj = new SceneObject("item");
        obj.SetActive(false);
        var item = new DynamicSceneItem { resName = "item", obj = obj, bounds = new Bounds(Vector3.Zero, Vector3.One) };
        var h = Holder("items", holder => holder.sceneItems = [item]);
        TemplateSceneHolder.ResetCurrentScene("items");
        TemplateSceneHolder.UpdateItems(Vector3.Zero, 1f);
        Assert.True(item.showing);
        Assert.False(obj.ActiveSelf);
        // The load callback alone must switch the object on, using the showing flag set earlier;
        // UpdateItems is not called again.
        h._OnItemLoaded("item", null, null);
        Assert.True(item.loaded);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Item_holder_applies_its_lightmap_entries_only_under_the_current_tag()
    {
        Holder("default");
        TemplateSceneHolder.ResetCurrentScene("default");
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var o = new SceneObject("item");
        var ih = o.AddComponent<TemplateSceneItemHolder>();
        // Set after the component was added to an active object, and still in time, because the
        // entries take effect in the frame stepped below.
        ih.lightMapRenderArr = [new LightMapInfo { render = r, lightMapIdx = 3 }];
        var other = new SceneObject("other").AddComponent<MeshRenderer>();
        var oh = new SceneObject("otherItem").AddComponent<TemplateSceneItemHolder>();
        oh.holderTag = "elsewhere";
        oh.lightMapRenderArr = [new LightMapInfo { render = other, lightMapIdx = 3 }];
        session.Step();
        Assert.Equal(3, r.LightmapIndex);
        // -1 is the index of a renderer that was given no lightmap, so the holder with the foreign
        // tag has left it untouched.
        Assert.Equal(-1, other.LightmapIndex);
    }

    private TemplateSceneHolder Holder(string tag, Action<TemplateSceneHolder>? setUp = null)
    {
        var o = new SceneObject("holder-" + tag);
        // Kept inactive until the tag and the other values are set, because activation is what
        // registers the holder.
        o.SetActive(false);
        var h = o.AddComponent<TemplateSceneHolder>();
        h.holderTag = tag;
        var marker = new SceneObject("marker-" + tag);
        marker.SetActive(false);
        h.enableObjs = [marker];
        // Runs after the marker is assigned, so a caller that sets its own enableObjs takes the
        // marker out.
        setUp?.Invoke(h);
        o.SetActive(true);
        o.AddComponent<AppliedProbe>().Init(marker, tag, applied);
        return h;
    }

    /// <summary>Notes the holder's tag each time its marker object is switched on (step 1 of applying it).</summary>
    private sealed class AppliedProbe : Component
    {
        private SceneObject marker = null!;
        private string tag = string.Empty;
        private List<string> log = null!;

        public void Init(SceneObject m, string t, List<string> l)
        {
            marker = m;
            tag = t;
            log = l;
            var probe = m.AddComponent<EnableProbe>();
            probe.OnOn = () =>
            {
                log.Add(tag);
                // Switches the marker off again straight away. Otherwise it would already be on at
                // the next application, OnEnabled would not run and the tag would not be logged a
                // second time.
                marker.SetActive(false);
            };
        }
    }

    private sealed class EnableProbe : Component
    {
        public Action? OnOn;

        protected internal override void OnEnabled() => OnOn?.Invoke();
    }
}
