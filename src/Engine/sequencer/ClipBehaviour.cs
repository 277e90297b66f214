namespace Engine;

/// <summary>The base of a clip's behaviour: every callback does nothing until a derived class overrides it.</summary>
public abstract class ClipBehaviour : IClipBehaviour
{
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
