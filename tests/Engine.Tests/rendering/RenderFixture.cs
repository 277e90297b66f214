/*
 * Puts scene objects with a camera or a mesh renderer into the scene and reads back from the
 * recording device which renderers were drawn. The helpers go through RenderSystem.Current, so a
 * render system with a recording device must be current before drawing is inspected.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Builds small scenes on the recording device.</summary>
internal static class RenderFixture
{
    /// <summary>
    /// The cast throws when the current device is of another type.
    /// </summary>
    public static RecordingRenderDevice Device => (RecordingRenderDevice)RenderSystem.Current.Device;

    public static Camera MakeCamera(Vector3 position, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    public static MeshRenderer MakeRenderer(string name, Vector3 position, Material material, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh ?? MeshPrimitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A new material per call, so a value set on one does not show on another.
    /// </summary>
    public static Material Lit() => new(Shader.Find(BuiltinShaders.Lit)!);

    public static Material Transparent() => new(Shader.Find(BuiltinShaders.UnlitTransparent)!);

    /// <summary>The renderers drawn in the last frame, in drawing order.</summary>
    public static List<string> DrawnNames()
    {
        // Records are taken in device order without filtering, so a renderer drawn twice is listed
        // twice.
        var names = new List<string>();
        foreach (var r in Device.Of(RenderRecordKind.DrawMesh))
        {
            names.Add(r.Draw!.Value.Renderer!.SceneObject.Name);
        }

        return names;
    }
}
