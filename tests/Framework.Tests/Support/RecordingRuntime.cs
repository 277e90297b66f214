using System.Reflection;
using Engine;

namespace Framework.Tests;

/// <summary>A hot-update runtime that records what it is given; it loads nothing and answers with the test assembly.</summary>
internal sealed class RecordingRuntime : IHotUpdateRuntime
{
    public List<string> Calls { get; } = new();

    public List<byte[]> Assemblies { get; } = new();

    public List<(byte[] Image, MetadataMode Mode)> Metadata { get; } = new();

    /// <summary>The code every metadata load answers with.</summary>
    public MetadataLoadResult MetadataResult { get; set; }

    public Assembly LoadAssembly(byte[] bytes)
    {
        Calls.Add("assembly");
        Assemblies.Add(bytes);
        return typeof(RecordingRuntime).Assembly;
    }

    public MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        Calls.Add("metadata " + System.Text.Encoding.UTF8.GetString(image));
        Metadata.Add((image, mode));
        return MetadataResult;
    }
}
