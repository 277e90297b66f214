/*
 * Holds the authored bloom settings and hands them to a new PlayBloomClipBehaviour, which applies
 * them when the sequence starts and ramps the intensity from startValue to endValue during the
 * clip. The camera reference is resolved here, at build time, so the behaviour receives an object
 * rather than a reference.
 */
using Engine;

/// <summary>A clip that ramps the bloom of a virtual camera's post-processing profile while it plays.</summary>
public sealed class PlayBloomClipAsset : ClipAsset
{
    /// <summary>Logged when the clip's virtual camera reference does not resolve.</summary>
    public const string MissingCameraText = "请给visualCam赋值!";

    public ExposedReference visualCam;
    public float startValue;
    public float endValue;
    public float threshold;
    public float softKnee;
    public float clamp;
    public float diffusion;
    public float anamorphicRatio;
    public Color color;
    public bool fastMode;
    public Texture? dirtTexture;
    public float dirtIntensity;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        // The reference may point at the camera's object or at a component on it; anything else
        // counts as unresolved.
        var cam = visualCam.Resolve<EngineObject>(resolver) switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        // A missing camera only warns: the behaviour is still built, finds no bloom at sequence
        // start, and its play does nothing visible.
        if (cam == null)
        {
            EngineLog.Warning(MissingCameraText);
        }

        return new PlayBloomClipBehaviour
        {
            visualCam = cam,
            startValue = startValue,
            endValue = endValue,
            threshold = threshold,
            softKnee = softKnee,
            clamp = clamp,
            diffusion = diffusion,
            anamorphicRatio = anamorphicRatio,
            color = color,
            fastMode = fastMode,
            dirtTexture = dirtTexture,
            dirtIntensity = dirtIntensity,
        };
    }
}
