using System.Security.Cryptography;
using Engine;

namespace Base.Resource;

/// <summary>
/// The writer's job for one downloaded body: check it against the listed MD5 (an exact comparison with 32 upper-case
/// hexadecimal digits), then write it to a temporary file beside the target and rename it over the target. Any thread.
/// </summary>
internal static class BundleFileWrite
{
    internal const string Md5MismatchText = "downloaded bundle failed its MD5 check: ";
    internal const string WriteFailedText = "downloaded bundle could not be written: ";

    private const string UpperHex = "0123456789ABCDEF";

    /// <summary>Checks and writes the body; returns the <see cref="WriteInfo"/> result. A failed write leaves no file at the target.</summary>
    internal static int VerifyAndWrite(byte[] data, string md5, string diskPath)
    {
        if (!Md5Matches(data, md5))
        {
            Debuger.Err(Md5MismatchText + diskPath);
            return WriteInfo.Result_Md5_Error;
        }

        try
        {
            AtomicFile.WriteAllBytes(diskPath, data, false);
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
            }
        }
        catch (Exception ex)
        {
            Debuger.Err(WriteFailedText + path, ex.Message);
        }
    }
}
