using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Base.StartUp;

/// <summary>
/// The AES form of the version configuration: Base64 of AES-256-CBC with PKCS#7, the key built from the app's
/// package identifier and the IV from a fixed text of the build (<see cref="VersionConfigIv"/>). Both are public
/// knowledge (the identifier is in every store listing, the IV in every package), so this form is obfuscation,
/// not protection: anyone with the package can read and forge the document. The guard against forged downloads is
/// the hot-update loader's code authenticity check. Neither the key, the plain text nor the document is logged.
/// </summary>
public partial class StartupManager
{
    internal const string IvMetadataKey = "VersionConfigIv";

    private const int KeyBytes = 32;
    private const int IvBytes = 16;
    private const int ReadPiece = 1 << 20;

    /// <summary>The IV text of this build (the build setting "VersionConfigIv").</summary>
    public static readonly string VersionConfigIv = ReadIv();

    /// <summary>Decrypts Base64 AES text with keys built from the two texts; "" on any failure.</summary>
    public static string Decrypt(string? data, string? keySource, string? ivSource)
    {
        try
        {
            var cipher = Convert.FromBase64String(data ?? string.Empty);
            using var aes = Make(keySource, ivSource);
            using var decryptor = aes.CreateDecryptor();
            using var input = new MemoryStream(cipher, false);
            using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
            using var plain = new MemoryStream(cipher.Length);
            var piece = new byte[Math.Min(ReadPiece, Math.Max(cipher.Length, 16))];
            int n;
            while ((n = crypto.Read(piece, 0, piece.Length)) > 0)
            {
                plain.Write(piece, 0, n);
            }

            return new UTF8Encoding(false, true).GetString(plain.GetBuffer(), 0, (int)plain.Length);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>Encrypts text to Base64 AES with keys built from the two texts; "" on any failure.</summary>
    public static string Encrypt(string? data, string? keySource, string? ivSource)
    {
        try
        {
            using var aes = Make(keySource, ivSource);
            var plain = Encoding.UTF8.GetBytes(data ?? string.Empty);
            return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>A text right-padded with spaces to <paramref name="length"/> characters, as UTF-8, first <paramref name="length"/> bytes.</summary>
    internal static byte[] KeyBytesOf(string? source, int length)
    {
        var bytes = Encoding.UTF8.GetBytes((source ?? string.Empty).PadRight(length));
        return bytes.Length == length ? bytes : bytes[..length];
    }

    private static Aes Make(string? keySource, string? ivSource)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = KeyBytesOf(keySource, KeyBytes);
        aes.IV = KeyBytesOf(ivSource, IvBytes);
        return aes;
    }

    private static string ReadIv()
    {
        foreach (var meta in typeof(StartupManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == IvMetadataKey && !string.IsNullOrEmpty(meta.Value))
            {
                return meta.Value;
            }
        }

        return string.Empty;
    }
}
