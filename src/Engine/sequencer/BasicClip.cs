namespace Engine;

/// <summary>A clip whose asset is its own behaviour: every callback does nothing until a derived class overrides it.</summary>
public abstract class BasicClip : ClipAsset, IClipBehaviour
{
    /// <summary>Returns the asset itself.</summary>
    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => this;

    public virtual void OnGraphStart()
    {
    }

    public virtual void OnGraphStop()
    {
    }

    public virtual void OnBehaviourPlay(ClipFrameInfo info)
    {
    }

    public virtual void OnBehaviourPause(ClipFrameInfo info)
    {
    }

    public virtual void ProcessFrame(ClipFrameInfo info)
    {
    }
}
