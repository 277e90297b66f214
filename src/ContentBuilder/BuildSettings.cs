using System.Security.Cryptography;
using System.Text;
using Base;
using Engine;

namespace ContentBuilder;

/// <summary>The build settings of the packaged "LocalConfig" (its "formal" profile's "setting" object), which the content builder completes.</summary>
public static class BuildSettings
{
    private const string FileName = "LocalConfig.json";
    private const string ProfileKey = "formal";
    private const string SettingKey = "setting";

    /// <summary>Writes the key's public half as the build setting "assemblyKey"; nothing when the package has no "LocalConfig".</summary>
    public static void AddPublicKey(string resourcesFolder, ECDsa key)
    {
        var file = Path.Combine(resourcesFolder, FileName);
        if (!File.Exists(file))
        {
            return;
        }

        JsonDoc doc;
        try
        {
            doc = JsonDoc.Parse(File.ReadAllBytes(file));
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException(file + ": " + ex.Message, ex);
        }

        var profile = doc[ProfileKey];
        if (!profile.IsObject)
        {
            throw new InvalidDataException(file + " has no \"" + ProfileKey + "\" profile");
        }

        if (!profile[SettingKey].IsObject)
        {
            profile.Add(SettingKey, new JsonDocObject());
        }

        var settings = profile[SettingKey];
        settings.Remove(CodeSignature.KeySetting);
        settings.Add(CodeSignature.KeySetting, CodeSignature.PublicKeyText(key));
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(doc.ToJson(indented: true)));
    }
}
