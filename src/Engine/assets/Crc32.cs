namespace Engine;

/// <summary>
/// The CRC-32 of ZIP and Ethernet (reflected polynomial 0xEDB88320) that bundles record, computed by
/// System.IO.Hashing, which folds many bytes per step with the processor's carry-less multiply.
/// </summary>
internal static class Crc32
{
    /// <summary>The CRC-32 of the bytes.</summary>
    internal static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
