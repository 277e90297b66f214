using System.Security.Cryptography;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Base.Resource;

/// <summary>
/// The writer's job for one downloaded body: check it against the listed MD5 (an exact comparison with 32 upper-case
/// hexadecimal digits), then write it to a temporary file beside the target and rename it over the target. The check
/// may run apart from the write, on another thread, as long as it comes first. Any thread.
/// </summary>
internal static class BundleFileWrite
{
    internal const string Md5MismatchText = "downloaded bundle failed its MD5 check: ";
    internal const string WriteFailedText = "downloaded bundle could not be written: ";

    private const string UpperHex = "0123456789ABCDEF";

    /// <summary>Checks and writes the body; returns the <see cref="WriteInfo"/> result. A failed write leaves no file at the target.</summary>
    internal static int VerifyAndWrite(byte[] data, string md5, string diskPath) => WriteChecked(Md5Matches(data, md5), data, diskPath, false, out _);

    /// <summary>
    /// Writes a body whose check has already been made (<see cref="Md5Matches"/>); a body that failed it is logged and
    /// nothing is written. Returns the <see cref="WriteInfo"/> result. A failed write leaves no file at the target.
    /// With <paramref name="keepReplaced"/>, <paramref name="replaced"/> is the handle that still holds the replaced
    /// copy's storage (see <see cref="AtomicFile.WriteAllBytesKeepingReplaced"/>), for the caller to dispose.
    /// </summary>
    internal static int WriteChecked(bool md5Matches, byte[] data, string diskPath, bool keepReplaced, out SafeFileHandle? replaced)
    {
        replaced = null;
        if (!md5Matches)
        {
            Debuger.Err(Md5MismatchText + diskPath);
            return WriteInfo.Result_Md5_Error;
        }

        try
        {
            if (keepReplaced)
            {
                replaced = AtomicFile.WriteAllBytesKeepingReplaced(diskPath, data, false);
            }
            else
            {
                AtomicFile.WriteAllBytes(diskPath, data, false);
            }

            return WriteInfo.Result_Success;
        }
        catch (Exception ex)
        {
            Debuger.Err(WriteFailedText + diskPath, ex.Message);
            TryDelete(diskPath);
            return WriteInfo.Result_SaveDisk_Failed;
        }
    }

    /// <summary>True when the text is exactly the data's MD5 digest in upper-case hexadecimal.</summary>
    internal static bool Md5Matches(ReadOnlySpan<byte> data, string? md5)
    {
        if (md5 == null || md5.Length != MD5.HashSizeInBytes * 2)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data, digest);
        for (var i = 0; i < digest.Length; i++)
        {
            if (md5[2 * i] != UpperHex[digest[i] >> 4] || md5[(2 * i) + 1] != UpperHex[digest[i] & 0xF])
            {
                return false;
            }
        }

        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                FileChanges.Report();
            }
        }
        catch (Exception ex)
        {
            Debuger.Err(WriteFailedText + path, ex.Message);
        }
    }
}
