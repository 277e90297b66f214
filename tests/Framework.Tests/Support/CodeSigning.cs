using System.Security.Cryptography;
using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests;

/// <summary>A throwaway signing key for one test, with the packaged build settings that carry its public key.</summary>
internal sealed class CodeSigning : IDisposable
{
    public CodeSigning(bool packageTheKey = true)
    {
        if (packageTheKey)
        {
            UseBuildKey(CodeSignature.PublicKeyText(Key));
        }
    }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Writes the packaged "LocalConfig" with the key text as the build setting and reads it.</summary>
    public static void UseBuildKey(string keyText)
    {
        var doc = JsonDoc.Parse("{\"formal\":{\"appVer\":\"1\",\"setting\":{}}}");
        doc["formal"]["setting"].Add(CodeSignature.KeySetting, keyText);
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "LocalConfig.json"), System.Text.Encoding.UTF8.GetBytes(doc.ToJson()));
        LocalConfig.Singleton.Init();
    }

    /// <summary>Writes the file and, unless told otherwise, its signature beside it.</summary>
    public string WriteSigned(string path, byte[] bytes, byte[]? signedBytes = null) =>
        WriteWithSignature(path, bytes, CodeSignature.Sign(signedBytes ?? bytes, Key));

    public static string WriteWithSignature(string path, byte[] bytes, byte[]? signature)
    {
        ResFixtures.WriteFile(path, bytes);
        if (signature != null)
        {
            ResFixtures.WriteFile(path + CodeSignature.Suffix, signature);
        }

        return path;
    }

    /// <summary>Puts a forced-update copy (zipped) of a byte file or overlay into the forced folder and indexes it; signs its unzipped bytes.</summary>
    public string WriteForced(string name, byte[] bytes, bool sign = true, byte[]? signedBytes = null)
    {
        var path = PathUtil.GetForceABPath(name)!;
        WriteWithSignature(path, ByteFiles.Zip(bytes, PathUtil.ByteCode, name), sign ? CodeSignature.Sign(signedBytes ?? bytes, Key) : null);
        ForceManager.Singleton.AddUpdateFile(name);
        return path;
    }

    public void Dispose() => Key.Dispose();
}
