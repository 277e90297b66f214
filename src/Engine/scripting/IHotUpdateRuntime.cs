using System.Reflection;

namespace Engine;

/// <summary>
/// What the framework needs from a hot-update runtime: load a game assembly from bytes so that it binds to the
/// host's own framework types, and accept the supplementary metadata of the host's precompiled libraries.
/// Tests put a recording runtime in its place. Main thread only.
/// </summary>
public interface IHotUpdateRuntime
{
    /// <summary>Loads an assembly from its bytes; throws <see cref="BadImageFormatException"/> when they are not a loadable assembly.</summary>
    Assembly LoadAssembly(byte[] bytes);

    /// <summary>Checks and records a library's metadata image; returns <see cref="MetadataLoadResult.Ok"/> or why it was refused.</summary>
    MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode);
}
