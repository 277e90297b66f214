using Engine;

/// <summary>Cross-fades <see cref="aniName"/> over <see cref="fadeTime"/> on the node's animation player when the clip starts playing.</summary>
public sealed class PlayAniClipBehaviour : ClipBehaviour
{
    public string path = string.Empty;
    public string aniName = string.Empty;
    public float fadeTime;
    public Transform? parentNode;

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        parentNode = ClipNodes.NodeOrPath(parentNode, path);
        if (parentNode == null || string.IsNullOrEmpty(aniName))
        {
            return;
        }

        var player = parentNode.SceneObject.GetComponentInChildren<AnimationPlayer>();
        AnimationExt.CrossFade(player, aniName, fadeTime, FadeMode.FixedDuration);
    }
}
