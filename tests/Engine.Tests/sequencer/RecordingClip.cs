/*
 * Records the life of a clip as lines of text, so tests can check the order of callbacks across
 * several clips. CreateBehaviour logs the build and hands the label and the list to a Behaviour,
 * which appends a line for each callback it overrides.
 */
using System.Numerics;

namespace Engine.Tests.Sequencing;

/// <summary>A clip asset with a field of every stored type, whose behaviour writes each callback to a shared list.</summary>
public sealed class RecordingClip : ClipAsset
{
    public string label = string.Empty;
    public bool flag;
    public int count;
    public short small;
    public long big;
    public float amount = 0.15f;
    public double precise;
    public Vector2 center;
    public Vector3 offset;
    public Color tint;
    public Vector3[] path = [];
    public List<Vector3> points = new();
    public Ease ease = Ease.Linear;
    public ExposedReference node;
    public Texture? texture;

    /// <summary>
    /// Kept out of the stored data; a test must set it before the graph is built.
    /// </summary>
    [NonSerialized]
    public List<string>? Log;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        Log?.Add(label + " build owner=" + owner.Name + " node=" + (node.Resolve<SceneObject>(resolver)?.Name ?? "none"));
        // Without a list the clip has no behaviour at all. The label is copied here, so changing
        // it later doesn't alter the lines of a behaviour already built.
        return Log == null ? null : new Behaviour(label, Log);
    }

    private sealed class Behaviour(string label, List<string> log) : ClipBehaviour
    {
        public override void OnGraphStart() => log.Add(label + " start");

        public override void OnGraphStop() => log.Add(label + " stop");

        public override void OnBehaviourPlay(ClipFrameInfo info) => log.Add(label + " play " + info.EffectivePlayState + " " + info.Duration);

        public override void OnBehaviourPause(ClipFrameInfo info) => log.Add(label + " pause " + info.EffectivePlayState + " " + info.Duration);
    }
}
