using Base.StartUp;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Builds the remote content folder, the files a content server or CDN serves, from a content folder's "remote/":
/// "remote/version_config.json" becomes "config/&lt;channel id&gt;/&lt;configTag&gt;/version_config.json" for every
/// channel of "resources/channel.json" and every profile tag of "resources/LocalConfig.json", beside its AES form
/// "version_config.json.aes" (see <see cref="StartupManager.Encrypt"/>); every other file of "remote/" is copied as
/// it stands; beside each version configuration go the content update's file lists with their files and the app
/// package (see <see cref="RemoteFileLists"/>). The folder is wholly static, so any static file server can host it.
/// </summary>
public static class RemoteContentBuilder
{
    /// <summary>The content's folder of remote documents.</summary>
    public const string FolderName = "remote";

    /// <summary>The version configuration's file name, in the content and in the remote folder.</summary>
    public const string VersionConfigName = "version_config.json";

    /// <summary>The suffix of the version configuration's AES form.</summary>
    public const string AesSuffix = ".aes";

    /// <summary>The remote folder's sub-folder of version configurations.</summary>
    public const string ConfigFolderName = "config";

    private const string ChannelAsset = "channel.json";
    private const string LocalConfigAsset = "LocalConfig.json";
    private const string CurrentKey = "current";
    private const string ConfigTagKey = "configTag";

    /// <summary>
    /// Writes the remote folder; the AES form is made with <paramref name="appIdentifier"/> (the client's package
    /// identifier; default the engine's) and the build's IV. Returns the relative paths of the version configurations written.
    /// </summary>
    public static List<string> Build(string contentFolder, string remoteFolder, string? appIdentifier = null)
    {
        var source = Path.Combine(contentFolder, FolderName);
        Directory.CreateDirectory(remoteFolder);
        var written = new List<string>();
        if (!Directory.Exists(source))
        {
            return written;
        }

        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative == VersionConfigName)
            {
                continue;
            }

            var target = Path.Combine(remoteFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }

        var configFile = Path.Combine(source, VersionConfigName);
        if (!File.Exists(configFile))
        {
            return written;
        }

        var plain = File.ReadAllText(configFile);
        if (!JsonDoc.TryParse(plain, out var doc, out var error) || !doc.IsObject)
        {
            throw new InvalidDataException(configFile + " is not a JSON object: " + error);
        }

        var cipher = StartupManager.Encrypt(plain, appIdentifier ?? Platform.Identifier, StartupManager.VersionConfigIv);
        var resources = Path.Combine(contentFolder, PackagedResources.FolderName);
        foreach (var channel in ChannelIds(Path.Combine(resources, ChannelAsset)))
        {
            foreach (var tag in ConfigTags(Path.Combine(resources, LocalConfigAsset)))
            {
                var relative = ConfigFolderName + "/" + channel + "/" + tag + "/" + VersionConfigName;
                var target = Path.Combine(remoteFolder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, plain);
                File.WriteAllText(target + AesSuffix, cipher);
                RemoteFileLists.WriteSample(contentFolder, remoteFolder, channel, tag);
                written.Add(relative);
            }
        }

        return written;
    }

    /// <summary>Every channel id of the channel asset (its values but "current"); none without the asset.</summary>
    private static List<string> ChannelIds(string path)
    {
        var ids = new List<string>();
        foreach (var (key, value) in ReadObject(path))
        {
            if (key != CurrentKey && IsPlainSegment(value.Value))
            {
                ids.Add(value.Value);
            }
        }

        return ids;
    }

    /// <summary>Every distinct "configTag" of the local configuration's profiles.</summary>
    private static List<string> ConfigTags(string path)
    {
        var tags = new List<string>();
        foreach (var (_, profile) in ReadObject(path))
        {
            var tag = profile[ConfigTagKey].Value;
            if (IsPlainSegment(tag) && !tags.Contains(tag))
            {
                tags.Add(tag);
            }
        }

        return tags;
    }

    private static JsonDocObject ReadObject(string path)
    {
        if (!File.Exists(path))
        {
            return new JsonDocObject();
        }

        return JsonDoc.TryParse(File.ReadAllText(path), out var doc, out var error) && doc.AsObject is { } obj
            ? obj
            : throw new InvalidDataException(path + " is not a JSON object: " + error);
    }

    /// <summary>A text that can stand as one folder name of an address.</summary>
    private static bool IsPlainSegment(string text)
    {
        if (text.Length == 0 || text == "." || text == "..")
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }
}
