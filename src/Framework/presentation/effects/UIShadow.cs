/*
 * Builds the copy once at start, prepares its materials, silences what must not run on it, and
 * places it. The chosen look follows a fixed priority: a template material, then a given shader,
 * then a built-in shader picked by the shadow-or-mirror flag. With FixUpdate on, each frame
 * repeats the placement and the material values on the renderers collected at start; otherwise
 * later changes to the fields have no effect on the copy.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Makes a flattened shadow (or a mirror image) of its object: a copy named "CopyShadow" under the same parent, drawn
/// with a see-through shader, its own <see cref="UIShadow"/> off and its particle systems switched off.
/// </summary>
[TemplateComponent("UIShadow")]
public sealed class UIShadow : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string CopyName = "CopyShadow";
    public const string TransparentShader = "Korvo/Transparent";
    public const string Transparent2Shader = "Korvo/Transparent2";
    public const string AlphaProperty = "_Alpha";
    public const string MainColorProperty = "_MainColor";

    public SceneObject? mShadowObj;
    public Shader? ShadowShader;
    public Color ShadowColor = new(0.2f, 0.2f, 0.2f, 0.5f);
    public Material? Material;
    public Vector3 Pos = Vector3.Zero;
    public Vector3 Scale = new(1f, -0.2f, 1f);
    public Vector3 Rotate = Vector3.Zero;
    public bool FixUpdate;
    public bool ShadowOrMirror;
    public List<Renderer> mRenders = new();

    protected override void OnStarted()
    {
        // An object assigned beforehand suppresses the copy; its renderers are not collected here,
        // so frame updates then only place it.
        if (mShadowObj != null)
        {
            return;
        }

        var copy = SceneCopy.Instantiate(SceneObject, Transform.Parent);
        copy.Name = CopyName;
        mShadowObj = copy;
        mRenders = copy.GetComponentsInChildren<Renderer>(true);
        foreach (var r in mRenders)
        {
            foreach (var m in r.Materials)
            {
                if (m != null)
                {
                    Prepare(m);
                }
            }
        }

        // The copy carries this component too, and left on it could go on to make a copy of
        // itself.
        var own = copy.GetComponent<UIShadow>();
        if (own != null)
        {
            own.IsEnabled = false;
        }

        foreach (var p in copy.GetComponentsInChildren<ParticleSystem>(true))
        {
            p.SceneObject.SetActive(false);
        }

        Place();
    }

    protected override void OnFrame()
    {
        if (!FixUpdate || mShadowObj == null)
        {
            return;
        }

        Place();
        foreach (var r in mRenders)
        {
            // Renderers are collected only once, so one destroyed since then has to be skipped.
            if (r == null)
            {
                continue;
            }

            foreach (var m in r.Materials)
            {
                if (m == null)
                {
                    continue;
                }

                if (Material != null)
                {
                    m.CopyPropertiesFrom(Material);
                }
                else if (ShadowOrMirror)
                {
                    m.SetColor(MainColorProperty, ShadowColor);
                }
                else
                {
                    m.SetFloat(AlphaProperty, ShadowColor.A);
                }
            }
        }
    }

    private void Prepare(Material m)
    {
        if (Material != null)
        {
            m.CopyPropertiesFrom(Material);
            // In mirror mode the copied material keeps its own shader and takes only the
            // template's properties.
            if (!ShadowOrMirror)
            {
                m.Shader = Material.Shader;
            }
        }
        else if (ShadowShader != null)
        {
            m.Shader = ShadowShader;
        }
        else if (ShadowOrMirror)
        {
            SetShader(m, Transparent2Shader);
            m.SetColor(MainColorProperty, ShadowColor);
        }
        else
        {
            SetShader(m, TransparentShader);
            m.SetFloat(AlphaProperty, ShadowColor.A);
        }
    }

    private static void SetShader(Material m, string name)
    {
        var shader = Shader.Find(name);
        // When the lookup finds nothing, the material keeps its current shader.
        if (shader != null)
        {
            m.Shader = shader;
        }
    }

    private void Place()
    {
        var t = mShadowObj!.Transform;
        // Scale multiplies the source's scale, while position and rotation replace it in the
        // parent's space: a source scale of (2, 2, 2) with the default factors gives (2, -0.4, 2),
        // flipped and flattened.
        t.LocalScale = Transform.LocalScale * Scale;
        t.LocalPosition = Pos;
        t.LocalRotation = Engine.Transform.FromEuler(Rotate);
    }
}
