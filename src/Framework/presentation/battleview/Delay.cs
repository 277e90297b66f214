using Engine;

/// <summary>Switches a target (this object when none is set) off at start and on again after <see cref="delayTime"/> scaled seconds. Main thread only.</summary>
[TemplateComponent("Delay")]
public sealed class Delay : Component, ITemplateFields
{
    public const string DelayMethod = "DelayFunc";

    public float delayTime = 1f;
    public SceneObject? target;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>Switches the target on if it still exists.</summary>
    public void DelayFunc()
    {
        if (target)
        {
            target!.SetActive(true);
        }
    }

    protected override void OnStarted()
    {
        if (!target)
        {
            target = SceneObject;
        }

        target!.SetActive(false);
        Invoke(DelayMethod, delayTime);
    }
}
