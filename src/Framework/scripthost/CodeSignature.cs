using System.Security.Cryptography;

namespace Base;

/// <summary>
/// The signature that downloaded code carries: an ECDSA P-256 signature over SHA-256 of the code's bytes (the
/// unzipped bytes where the file is zipped), written as the 64 bytes r‖s in a file of the code file's name plus
/// ".sig" beside it. Only the public key travels with the app, as the build setting "assemblyKey" (base64 of the
/// key's SubjectPublicKeyInfo); the content builder signs with the private key. Thread-safe.
/// </summary>
public static class CodeSignature
{
    /// <summary>What a signature file adds to the name of the file it signs.</summary>
    public const string Suffix = ".sig";

    /// <summary>The build setting that holds the public key.</summary>
    public const string KeySetting = "assemblyKey";

    /// <summary>The length of a signature: r and s, 32 bytes each.</summary>
    public const int Length = 64;

    /// <summary>Signs the bytes with a P-256 private key; the result is what a ".sig" file holds.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> bytes, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The public key's text as the build setting holds it.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// True when <paramref name="signature"/> is a valid signature of the bytes by the key in
    /// <paramref name="publicKeyText"/>. A missing or unreadable key, a key of another curve and a signature of the
    /// wrong length are all false: without a usable key nothing downloaded is trusted.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature, string? publicKeyText)
    {
        if (signature.Length != Length || string.IsNullOrEmpty(publicKeyText))
        {
            return false;
        }

        var der = new byte[publicKeyText.Length];
        if (!Convert.TryFromBase64String(publicKeyText, der, out var length))
        {
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(der.AsSpan(0, length), out _);
            if (key.KeySize != 256)
            {
                return false;
            }

            return key.VerifyData(bytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// Checks the bytes read from <paramref name="file"/> against the signature file beside it ("file" + ".sig"),
    /// with the key of the build settings. False when the signature file is missing, unreadable or does not match.
    /// </summary>
    public static bool VerifyFile(ReadOnlySpan<byte> bytes, string file, string? publicKeyText)
    {
        byte[] signature;
        try
        {
            signature = File.ReadAllBytes(file + Suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return Verify(bytes, signature, publicKeyText);
    }
}
