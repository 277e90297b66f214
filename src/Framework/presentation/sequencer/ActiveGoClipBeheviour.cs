using Engine;

/// <summary>Sets the node's object active or inactive (<see cref="value"/>) when the clip starts playing; a node found by path is kept for later plays.</summary>
public sealed class ActiveGoClipBeheviour : ClipBehaviour
{
    public string path = string.Empty;
    public bool value;
    public Transform? node;

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        if (ClipNodes.IsLive(node))
        {
            node!.SceneObject.SetActive(value);
            return;
        }

        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        var found = Scene.FindByPath(path);
        if (found != null)
        {
            found.SetActive(value);
            node = found.Transform;
        }
    }
}
