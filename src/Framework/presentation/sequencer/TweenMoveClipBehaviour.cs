using System.Numerics;
using Engine;

/// <summary>
/// Moves the node's world position from where it is through <see cref="movePath"/> on straight segments over
/// <see cref="moveTime"/> when the clip starts playing, cross-fading <see cref="moveAniName"/> at the start and
/// <see cref="moveEndAni"/> when the move completes. A pause kills the move where it is, without the end animation.
/// </summary>
public sealed class TweenMoveClipBehaviour : ClipBehaviour
{
    private const int PathResolution = 10;

    public string path = string.Empty;
    public string moveAniName = string.Empty;
    public string moveEndAni = string.Empty;
    public Vector3[] movePath = [];
    public float moveTime = 1f;
    public Ease moveEase = Ease.Linear;
    public Transform? parentNode;
    public Tween? tweener;

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        parentNode = ClipNodes.NodeOrPath(parentNode, path);
        if (parentNode == null || movePath == null || movePath.Length == 0)
        {
            return;
        }

        var player = parentNode.SceneObject.GetComponentInChildren<AnimationPlayer>();
        if (player != null && !string.IsNullOrEmpty(moveAniName))
        {
            AnimationExt.CrossFade(player, moveAniName, 0f, FadeMode.FixedDuration);
        }

        tweener?.Kill();
        var endAni = moveEndAni;
        tweener = Tweens.Path(parentNode, movePath, moveTime, PathResolution).SetEase(moveEase).OnComplete(() =>
        {
            if (player != null && !string.IsNullOrEmpty(endAni))
            {
                AnimationExt.CrossFade(player, endAni, 0f, FadeMode.FixedDuration);
            }
        });
    }

    public override void OnBehaviourPause(ClipFrameInfo info) => tweener?.Kill(false);
}
