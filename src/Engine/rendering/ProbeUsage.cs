namespace Engine;

/// <summary>Whether a renderer uses light or reflection probes. Stored only: this renderer has no probes.</summary>
public enum ProbeUsage
{
    Off,
    BlendProbes,
}
