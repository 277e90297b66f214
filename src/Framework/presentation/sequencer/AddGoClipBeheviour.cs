using Base.Resource;
using Engine;

/// <summary>
/// Attaches an instance of the object template <see cref="goResName"/> under the node (or the object at
/// <see cref="path"/>, or the scene root) from the clip's start to its pause, keeping its local pose. Each play
/// holds one reference of the template's bundle and gives it back at its pause; a play that starts again before its
/// pause first ends the earlier instance. Main thread only.
/// </summary>
public sealed class AddGoClipBeheviour : ClipBehaviour
{
    public string path = string.Empty;
    public string goResName = string.Empty;
    public Transform? parentNode;

    /// <summary>The attached instance of the current play.</summary>
    public SceneObject? obj;

    /// <summary>A play was started and not yet paused.</summary>
    public bool loaded;

    private bool holdsRef;

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        End();
        loaded = true;
        var res = ResManager.Singleton;
        var loadedObj = res.LoadObjSync(goResName);
        obj = loadedObj as SceneObject;
        holdsRef = loadedObj != null;
        if (loadedObj != null && obj == null)
        {
            // Not an instance: give back what the lookup took, and hold the play's one reference as below.
            res.ReturnObj(goResName);
            holdsRef = false;
        }

        if (obj != null)
        {
            var parent = ClipNodes.IsLive(parentNode) ? parentNode : Scene.FindByPath(path)?.Transform;
            if (parent != null)
            {
                obj.Transform.SetParent(parent, false);
            }
        }

        // The play holds exactly one reference while the bundle is loaded, with or without an instance.
        if (!holdsRef && res.IsResLoaded(goResName))
        {
            res.AddRef(goResName);
            holdsRef = true;
        }
    }

    public override void OnBehaviourPause(ClipFrameInfo info)
    {
        if (loaded)
        {
            End();
        }
    }

    private void End()
    {
        if (!loaded)
        {
            return;
        }

        loaded = false;
        SceneObject.DestroyNow(obj);
        obj = null;
        if (holdsRef)
        {
            holdsRef = false;
            ResManager.Singleton.ReturnObj(goResName);
        }
    }
}
