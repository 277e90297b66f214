using System.Security.Cryptography;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The key the content builder signs downloadable code with: a P-256 private key in a PEM file, made on first use.
/// The default file lies beside the package folder, never inside it, so it does not ship; it is a development key
/// and is not committed (release builds pass their own with --key).
/// </summary>
public static class SigningKey
{
    /// <summary>What the default key file adds to the package folder's path.</summary>
    public const string DefaultSuffix = ".signing-key.pem";

    /// <summary>The default key file for a package folder.</summary>
    public static string DefaultFile(string packageFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder)) + DefaultSuffix;

    /// <summary>The key in the file, made and saved (readable by its owner only) when the file is missing.</summary>
    public static ECDsa LoadOrCreate(string file)
    {
        var key = ECDsa.Create();
        if (File.Exists(file))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(file));
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException("the signing key " + file + " is not a PEM private key: " + ex.Message, ex);
            }

            if (key.KeySize != 256 || !HasPrivateKey(key))
            {
                key.Dispose();
                throw new InvalidDataException("the signing key " + file + " is not a P-256 private key");
            }

            return key;
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.WriteAllText(file, key.ExportECPrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        return key;
    }

    private static bool HasPrivateKey(ECDsa key)
    {
        try
        {
            return key.ExportParameters(includePrivateParameters: true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
