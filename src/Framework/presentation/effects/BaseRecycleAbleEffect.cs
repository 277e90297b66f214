using Engine;

/// <summary>
/// The base of effects that the object pool recycles: <see cref="initEffect"/> when created, <see cref="beginEffect"/>
/// before the first frame, <see cref="tickEffect"/> every frame and <see cref="reset"/> when destroyed. A recycled copy
/// replays only if its owner calls <see cref="reset"/>.
/// </summary>
public abstract class BaseRecycleAbleEffect : Component
{
    public virtual void initEffect()
    {
    }

    public virtual void doEffect()
    {
    }

    public virtual void beginEffect() => doEffect();

    public virtual void tickEffect()
    {
    }

    public virtual void reset()
    {
    }

    protected override void OnCreated() => initEffect();

    protected override void OnStarted() => beginEffect();

    protected override void OnFrame() => tickEffect();

    protected override void OnDestroyed() => reset();
}
