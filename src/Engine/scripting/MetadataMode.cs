namespace Engine;

/// <summary>How supplementary metadata must match the host's library of the same name.</summary>
public enum MetadataMode
{
    /// <summary>The image must be the very build the host runs (the same module version id).</summary>
    Exact,

    /// <summary>The image may be another build, as long as it defines every public type the host's library has.</summary>
    Superset,
}
