/*
 * Checks who owns a material and what a copied object shares with its source. Reading Material
 * gives a renderer a copy of its own, SharedMaterial returns whatever is assigned, and
 * SceneCopy.Instantiate clones a tree with its component fields. xUnit builds the class anew for
 * each test, so each runs in its own headless session.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class RendererMaterialTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Material_read_makes_one_own_copy_that_dies_with_the_renderer_while_the_shared_one_stays()
    {
        var shared = RenderFixture.Lit();
        var a = RenderFixture.MakeRenderer("a", Vector3.Zero, shared);
        var b = RenderFixture.MakeRenderer("b", Vector3.Zero, shared);
        // This first read clones the shared material and puts the clone in the SharedMaterial slot
        // of this renderer only; later reads must return the same clone.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetFloat("_X", 1f);
        Assert.False(shared.HasProperty("_X"));
        Assert.Same(shared, b.SharedMaterial);

        // The renderer owns its clone and takes it along, but b still draws with the shared
        // material, which must survive.
        SceneObject.DestroyNow(a.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Copied_object_shares_the_original_materials_and_makes_its_own_copy_on_read()
    {
        var shared = RenderFixture.Lit();
        var a = RenderFixture.MakeRenderer("a", Vector3.Zero, shared);
        var own = a.Material!;
        var copy = SceneCopy.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        // The copy starts with a reference to the material that a owns. Its first Material read
        // must clone again, otherwise destroying the copy would destroy the material a still uses.
        Assert.Same(own, copy.SharedMaterial);
        var copyOwn = copy.Material!;
        Assert.NotSame(own, copyOwn);
        SceneObject.DestroyNow(copy.SceneObject);
        Assert.False(own.IsDestroyed);
    }

    [Fact]
    public void Copy_points_references_inside_the_tree_at_the_copies_and_runs_creation_at_once()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child") { Layer = 3 };
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var filter = child.AddComponent<MeshFilter>();
        var outside = new SceneObject("outside");
        var holder = root.AddComponent<Holder>();
        holder.Inside = child;
        holder.Outside = outside;
        holder.List = [filter];
        // Goes through a method because the field is private; non-public fields must be remapped
        // too.
        holder.SetHidden(child);

        var copy = SceneCopy.Instantiate(root);
        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(copiedChild, h.Inside);
        // This object is not under root, so the reference is kept as it is.
        Assert.Same(outside, h.Outside);
        Assert.Same(copiedChild.GetComponent<MeshFilter>(), h.List![0]);
        Assert.Same(copiedChild, h.Hidden);
        Assert.Equal(3, copiedChild.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        // AddComponent already ran OnCreated on the holder, so its count is 1. The copy takes over
        // that 1 and its own OnCreated makes it 2, with no frame stepped in between.
        Assert.Equal(holder.CreatedCalls + 1, h.CreatedCalls);
        Assert.NotSame(holder.Own, h.Own);
    }

    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public List<MeshFilter>? List;
        public int CreatedCalls;
        public readonly List<int> Own = new();
        private SceneObject? hidden;

        public SceneObject? Hidden => hidden;

        public void SetHidden(SceneObject o) => hidden = o;

        protected internal override void OnCreated() => CreatedCalls++;
    }
}
