namespace Engine;

/// <summary>The result code of a supplementary-metadata load; 0 is success, every other value names why the image was refused.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was accepted (or the same library was accepted before).</summary>
    Ok = 0,

    /// <summary>The bytes are empty or not a readable image with metadata.</summary>
    BadImage = 1,

    /// <summary>The image holds a module without an assembly.</summary>
    NotAssembly = 2,

    /// <summary>No library of the image's name is part of the host.</summary>
    UnknownAssembly = 3,

    /// <summary>Exact mode: the image is another build than the host's library.</summary>
    NotExact = 4,

    /// <summary>Superset mode: the image lacks public types of the host's library.</summary>
    NotSuperset = 5,
}
