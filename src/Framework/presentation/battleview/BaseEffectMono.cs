using Base.Resource;
using Engine;

/// <summary>
/// Shows an effect after <see cref="SpawnDelay"/> seconds and recycles it <see cref="RecycleDelay"/> seconds after it
/// shows (−1: never): into the resource pool with <see cref="RecycleToPool"/>, else destroyed. A pooled effect arms
/// its delays again each time it is taken out; its pending calls are cancelled when it goes into the pool, so nothing
/// switches it on while it waits there. Delays are scaled seconds. Main thread only.
/// </summary>
[TemplateComponent("BaseEffectMono")]
public class BaseEffectMono : Component, ITemplateFields
{
    /// <summary>The delay that means "never".</summary>
    public const float Never = -1f;

    public const string SpawnDelayMethod = "spawnDelayFun";
    public const string RecycleMethod = "recycleSelf";

    public float RecycleDelay = 1f;
    public bool RecycleToPool;
    public float SpawnDelay;
    public SceneObject?[]? MiddleLevelHideObj;
    public SceneObject?[]? LowLevelHideObj;
    public bool recycleUse;

    // Set while spawnDelayFun switches the object on, so that the enabling it causes does not hide it again.
    private bool showing;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>Shows the object and arms the recycling.</summary>
    public virtual void spawnDelayFun()
    {
        showing = true;
        try
        {
            SceneObject.SetActive(true);
        }
        finally
        {
            showing = false;
        }

        if (RecycleDelay != Never)
        {
            Invoke(RecycleMethod, RecycleDelay);
        }
    }

    /// <summary>Puts the object into the resource pool (with <see cref="RecycleToPool"/>) or destroys it.</summary>
    public void recycleSelf()
    {
        if (RecycleToPool)
        {
            CancelInvoke();
            ResManager.Singleton.RecycleObj(SceneObject);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Changes nothing.</summary>
    public void DealLevel(int level)
    {
    }

    protected override void OnStarted()
    {
        recycleUse = RecycleToPool;
        Arm();
    }

    protected override void OnEnabled()
    {
        if (recycleUse && !showing)
        {
            Arm();
        }
    }

    private void Arm()
    {
        if (SpawnDelay > 0f)
        {
            SceneObject.SetActive(false);
            Invoke(SpawnDelayMethod, SpawnDelay);
        }
        else if (RecycleDelay != Never)
        {
            Invoke(RecycleMethod, RecycleDelay);
        }
    }
}
