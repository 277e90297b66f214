using System.Numerics;
using Engine;

/// <summary>A clip that moves a node along a path of points, with an animation while it moves and another at the end.</summary>
public sealed class TweenMoveClipAsset : ClipAsset
{
    public string path = string.Empty;
    public string moveAniName = string.Empty;
    public string moveEndAni = string.Empty;
    public List<Vector3> movePath = new();
    public float moveTime = 1f;
    public Ease moveEase = Ease.Linear;
    public ExposedReference parentNode;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        var node = ClipNodes.Resolve(parentNode, resolver, ref path);
        return new TweenMoveClipBehaviour
        {
            path = path,
            moveAniName = moveAniName,
            moveEndAni = moveEndAni,
            movePath = movePath?.ToArray() ?? [],
            moveTime = moveTime,
            moveEase = moveEase,
            parentNode = node,
        };
    }
}
