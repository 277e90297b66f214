using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace ContentBuilder;

/// <summary>
/// Byte files: the container bundle that holds one text asset of the file's name, and the password-protected ZIP
/// copy (traditional ZIP encryption) that the forced update stores in the forced-update folder.
/// </summary>
public static class ByteFiles
{
    /// <summary>A bundle named after the byte file, holding its bytes as the one text asset of that name.</summary>
    public static byte[] Bundle(string name, byte[] bytes) => new BundleWriter(name).AddBytes(name, bytes).ToArray();

    /// <summary>A ZIP archive with one entry holding the bytes, encrypted with the password (none for an empty password).</summary>
    public static byte[] Zip(byte[] bytes, string password, string entryName = "data")
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            if (!string.IsNullOrEmpty(password))
            {
                zip.Password = password;
            }

            zip.PutNextEntry(new ZipEntry(entryName) { DateTime = new DateTime(2020, 1, 1), Size = bytes.Length, AESKeySize = 0 });
            zip.Write(bytes);
            zip.CloseEntry();
        }

        return buffer.ToArray();
    }
}
