/*
 * Holds plain values behind properties whose setters all go through one helper, which stores the
 * value and then notifies listeners. RenderSystem owns one instance and passes it along with each
 * camera's view. The starting values come from field initialisers, so they raise no event.
 */
namespace Engine;

/// <summary>
/// The scene's ambient light and fog, which the lit shader uses. Every write raises <see cref="Written"/> with the
/// property's name, so a test can follow the order of writes. Main thread only.
/// </summary>
public sealed class RenderSettings
{
    private AmbientMode ambientMode = AmbientMode.Trilight;
    private Color ambientSkyColor = new(0.212f, 0.227f, 0.259f);
    private Color ambientEquatorColor = new(0.114f, 0.125f, 0.133f);
    private Color ambientGroundColor = new(0.047f, 0.043f, 0.035f);
    /// <summary>
    /// Starts equal to the sky colour but is stored apart, so writing one leaves the other
    /// unchanged.
    /// </summary>
    private Color ambientLight = new(0.212f, 0.227f, 0.259f);
    private float ambientIntensity = 1f;
    private bool fog;
    private FogMode fogMode = FogMode.ExponentialSquared;
    private Color fogColor = new(0.5f, 0.5f, 0.5f);
    private float fogDensity = 0.01f;
    /// <summary>
    /// Starts at 0, giving an initial span of 0 to 300; each end is written independently of the
    /// other.
    /// </summary>
    private float fogStartDistance;
    private float fogEndDistance = 300f;

    /// <summary>Raised with the name of each property written.</summary>
    public event Action<string>? Written;

    public AmbientMode AmbientMode { get => ambientMode; set => Set(ref ambientMode, value, nameof(AmbientMode)); }

    public Color AmbientSkyColor { get => ambientSkyColor; set => Set(ref ambientSkyColor, value, nameof(AmbientSkyColor)); }

    public Color AmbientEquatorColor { get => ambientEquatorColor; set => Set(ref ambientEquatorColor, value, nameof(AmbientEquatorColor)); }

    public Color AmbientGroundColor { get => ambientGroundColor; set => Set(ref ambientGroundColor, value, nameof(AmbientGroundColor)); }

    /// <summary>The flat ambient colour.</summary>
    public Color AmbientLight { get => ambientLight; set => Set(ref ambientLight, value, nameof(AmbientLight)); }

    public float AmbientIntensity { get => ambientIntensity; set => Set(ref ambientIntensity, value, nameof(AmbientIntensity)); }

    public bool Fog { get => fog; set => Set(ref fog, value, nameof(Fog)); }

    public FogMode FogMode { get => fogMode; set => Set(ref fogMode, value, nameof(FogMode)); }

    public Color FogColor { get => fogColor; set => Set(ref fogColor, value, nameof(FogColor)); }

    public float FogDensity { get => fogDensity; set => Set(ref fogDensity, value, nameof(FogDensity)); }

    public float FogStartDistance { get => fogStartDistance; set => Set(ref fogStartDistance, value, nameof(FogStartDistance)); }

    public float FogEndDistance { get => fogEndDistance; set => Set(ref fogEndDistance, value, nameof(FogEndDistance)); }

    /// <summary>
    /// Stores without comparing or clamping: writing 0.01 to FogDensity while it already holds 0.01
    /// still raises "FogDensity". Names come from nameof, so renaming a property changes the string
    /// listeners receive.
    /// </summary>
    private void Set<T>(ref T field, T value, string name)
    {
        field = value;
        // Raised after the store, so a handler reading the property sees the new value. Handlers
        // run inside the setter, and an exception from one reaches the writer with the value
        // already changed.
        Written?.Invoke(name);
    }
}
