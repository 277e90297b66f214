using System.Numerics;
using Engine;

namespace Base.Resource;

/// <summary>
/// Placed on a node of a scene or template: when it starts, loads the template of the bundle <see cref="resName"/>
/// and attaches an instance under its own node at the local origin, optionally putting the whole instance on the
/// layer <see cref="layer"/>. It loads at once, or with <see cref="async"/> in the background (bundle, then asset,
/// then attach, each step skipped once the component is being destroyed). The reference the lookup took is given
/// back once when it is destroyed. Main thread only.
/// </summary>
[TemplateComponent(nameof(GoLoader))]
public sealed class GoLoader : Component, ITemplateFields
{
    internal const string NoLayerText = "GoLoader: no layer is named ";

    /// <summary>Layer name for the instance and all its descendants; empty keeps the template's layers.</summary>
    public string layer = string.Empty;

    /// <summary>Bundle name of the template; the template has the bundle's name.</summary>
    public string resName = string.Empty;

    /// <summary>Load in the background instead of at once.</summary>
    public bool async;

    /// <summary>An instance was asked for.</summary>
    public bool loaded;

    /// <summary>The component is being destroyed.</summary>
    public bool killed;

    // True when the lookup handed out an object, which holds one reference until destruction.
    private bool referenced;

    /// <summary>The attached instance, or null.</summary>
    public SceneObject? Instance { get; private set; }

    public bool ReadField(string name, in TemplateValue value)
    {
        switch (name)
        {
            case nameof(layer):
                layer = value.AsText;
                return true;
            case nameof(resName):
                resName = value.AsText;
                return true;
            case nameof(async):
                async = value.AsBool;
                return true;
            default:
                return false;
        }
    }

    protected override void OnStarted()
    {
        if (string.IsNullOrEmpty(resName))
        {
            return;
        }

        if (!async)
        {
            Attach();
            return;
        }

        ResManager.Singleton.Request(resName, onABLoaded, ResPriority.Async, true);
    }

    protected override void OnDestroyed()
    {
        killed = true;
        if (loaded && referenced)
        {
            referenced = false;
            ResManager.Singleton.ReturnObj(resName);
        }
    }

    private void onABLoaded(string name)
    {
        if (!killed)
        {
            ResManager.Singleton.RequestDep(resName, resName, null, onResLoaded, ResPriority.Async);
        }
    }

    private void onResLoaded(string name, string depName, Type? type)
    {
        if (!killed)
        {
            Attach();
        }
    }

    private void Attach()
    {
        loaded = true;
        var obj = ResManager.Singleton.LoadObjSync(resName);
        referenced = obj is not null;
        if (obj is not SceneObject instance)
        {
            return;
        }

        Instance = instance;
        var t = instance.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        if (string.IsNullOrEmpty(layer))
        {
            return;
        }

        var number = Layers.NameToLayer(layer);
        if (number < 0)
        {
            Debuger.Wrn(NoLayerText + layer);
            return;
        }

        SetLayer(instance, number);
    }

    private static void SetLayer(SceneObject o, int number)
    {
        o.Layer = number;
        foreach (var child in o.Transform.Children)
        {
            SetLayer(child.SceneObject, number);
        }
    }
}
