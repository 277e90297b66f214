using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Main thread only. The lifecycle callbacks run in this
/// order: <see cref="OnCreated"/> (when the object is first active), <see cref="OnEnabled"/>,
/// <see cref="OnStarted"/> (before the first frame callback), then every frame <see cref="OnFrame"/> and
/// <see cref="OnLateFrame"/>, and at the end <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>.
/// A callback that throws is logged and the loop goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The owner's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set
        {
            if (owner != null)
            {
                owner.Name = value;
            }
        }
    }

    /// <summary>Whether the component takes part in the frame; switching calls <see cref="OnEnabled"/> or <see cref="OnDisabled"/>.</summary>
    public bool IsEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                enabled = value;
                return;
            }

            var wasActive = IsActiveAndEnabled;
            enabled = value;
            var isActive = IsActiveAndEnabled;
            if (Created && wasActive != isActive)
            {
                if (isActive)
                {
                    Invoke(OnEnabledCallback);
                }
                else
                {
                    Invoke(OnDisabledCallback);
                }
            }
        }
    }

    /// <summary>True when enabled and the owner is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner != null && owner.ActiveInHierarchy;

    internal bool Created { get; private set; }

    internal bool Started { get; set; }

    internal bool EnabledCallbackDone { get; set; }

    internal List<Routine> Routines { get; } = new();

    /// <summary>How many delayed calls are armed for this component (kept by <see cref="DelayedCalls"/>).</summary>
    internal int PendingCalls { get; set; }

    private static DelayedCalls Calls => EngineHost.Current?.Calls ?? throw new InvalidOperationException("delayed calls need a running engine host");

    /// <summary>Starts a routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>
    /// Calls this component's parameterless method of that name after so many scaled seconds, even while the object is
    /// switched off; the call is dropped when the component is destroyed. Needs a running engine host.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!IsDestroyed)
        {
            Calls.Add(this, methodName, seconds);
        }
    }

    /// <summary>Drops every armed delayed call of this component.</summary>
    public void CancelInvoke() => EngineHost.Current?.Calls.Cancel(this, null);

    /// <summary>Drops this component's armed delayed calls of the method.</summary>
    public void CancelInvoke(string methodName) => EngineHost.Current?.Calls.Cancel(this, methodName);

    /// <summary>True while a delayed call of the method is armed for this component.</summary>
    public bool IsInvoking(string methodName) => EngineHost.Current?.Calls.IsArmed(this, methodName) ?? false;

    /// <summary>True while any delayed call is armed for this component.</summary>
    public bool IsInvoking() => EngineHost.Current?.Calls.IsArmed(this, null) ?? false;

    /// <summary>The first other component of a type on the same object.</summary>
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    /// <summary>Called once, when the component exists on an active object.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called once, before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnStarted()
    {
    }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called every frame after the routines, while active and enabled.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    /// <summary>Called when the application quits.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Called while drawing the immediate-mode interface, after the scene is rendered.</summary>
    protected internal virtual void OnDrawGui()
    {
    }

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Sets the enabled flag without callbacks (a template's component, before it is attached).</summary>
    internal void SetEnabledSilently(bool value) => enabled = value;

    internal void RunCreated()
    {
        if (Created || IsDestroyed)
        {
            return;
        }

        Created = true;
        Invoke(OnCreatedCallback);
    }

    internal void RunEnabledIfActive()
    {
        if (Created && IsActiveAndEnabled && !EnabledCallbackDone)
        {
            Invoke(OnEnabledCallback);
        }
    }

    internal void RunDisabledIfEnabled()
    {
        if (Created && EnabledCallbackDone)
        {
            Invoke(OnDisabledCallback);
        }
    }

    internal void Invoke(Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static readonly Action<Component> OnCreatedCallback = c => c.OnCreated();
    private static readonly Action<Component> OnEnabledCallback = c =>
    {
        c.EnabledCallbackDone = true;
        c.OnEnabled();
    };

    private static readonly Action<Component> OnDisabledCallback = c =>
    {
        c.EnabledCallbackDone = false;
        c.OnDisabled();
    };
}
