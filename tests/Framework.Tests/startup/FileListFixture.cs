using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>
/// A headless session set up for the file lists: a routine manager, the scripted web, a recording popup, a packaged
/// local configuration whose forced resource version is 1 (tag "demo"), and "chinese" as the resource language.
/// </summary>
internal sealed class FileListFixture : IDisposable
{
    public const string ListTemplate = "http://cdn/list/{0}/{1}/{2}.json";
    public const string Language = "chinese";

    public FileListFixture()
    {
        Session = FrameworkSession.Start();
        Session.AddRoutineManager();
        ResFixtures.LogWorking();
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "LocalConfig.json"),
            Encoding.UTF8.GetBytes("{\"formal\":{\"appVer\":\"12\",\"configTag\":\"demo\",\"forceResVer\":\"1\",\"configUrl\":\"c/{0}/{1}\"}}"));
        LocalConfig.Singleton.Init();
        PathUtil.InitPath();
        PathUtil.resLanguage = Language;
        LanguageConfig.neterror = "NET";
        LanguageConfig.writeFileFailed = "WRITE";
        Web = new ScriptedWeb().Install();
        Popup = new RecordingPopup().Install();
    }

    public FrameworkSession Session { get; }

    public ScriptedWeb Web { get; }

    public RecordingPopup Popup { get; }

    /// <summary>A file body made from its name.</summary>
    public static byte[] Body(string res, int size = 100) => Encoding.UTF8.GetBytes((res + new string('x', size)).Substring(0, size));

    public static string Md5(string res, int size = 100) => PathUtil.GetMd5(Body(res, size));

    /// <summary>A forced or background list of (res, ver, size, level) whose MD5 values are those of <see cref="Body"/>.</summary>
    public static byte[] List(bool withUrls, params (string Res, int Ver, int Size, int Level)[] files)
    {
        var array = new JsonDocArray();
        foreach (var (res, ver, size, level) in files)
        {
            var entry = new JsonDocObject();
            entry["res"] = res;
            entry["md5"] = Md5(res, size);
            entry["ver"] = ver;
            entry["size"] = size;
            entry["level"] = level;
            array.Add(entry);
        }

        var doc = new JsonDocObject();
        doc["files"] = array;
        doc["title"] = "T";
        doc["tip"] = "chinese+{0} MB";
        if (withUrls)
        {
            doc["urls"] = new JsonDocArray();
        }

        return Encoding.UTF8.GetBytes(doc.ToJson());
    }

    /// <summary>A forced list with its prefixes, for version 2 of the forced resources.</summary>
    public static ForceFileList ForcedList(params string[] prefixes)
    {
        var list = ForceFileList.Singleton;
        list.WriteFileInBackThread = false;
        list.Reset(2);
        list.SetUrlList([ListTemplate]);
        list.SetDownloadUrl(prefixes.Length == 0 ? ["http://cdn/a/{0}/", "http://cdn/b/{0}/"] : [.. prefixes]);
        return list;
    }

    /// <summary>The address the forced list of version 2 is fetched from.</summary>
    public static string ForcedListUrl => "http://cdn/list/-1/demo/2.json";

    /// <summary>Maps every file of the list under the prefix (with "{0}" = its version) to its body.</summary>
    public void MapFiles(ScriptedWeb web, string prefix, params (string Res, int Ver, int Size, int Level)[] files)
    {
        foreach (var (res, ver, size, _) in files)
        {
            web.Map(prefix.Replace("{0}", ver.ToString(System.Globalization.CultureInfo.InvariantCulture)) + res + (res.Contains('.') ? string.Empty : ".9"), Body(res, size));
        }
    }

    /// <summary>Runs frames that take no time until the condition holds (real HTTP answers), failing after 20 real seconds.</summary>
    public void RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Session.Step(1, 0);
            Thread.Yield();
        }

        Assert.True(done(), "not done in time");
    }

    /// <summary>
    /// Runs frames until the condition holds, failing after 20 real seconds: frames take no time while the web loader
    /// has fetches pending (real HTTP answers), 20 ms otherwise, so completion delays pass.
    /// </summary>
    public void RunUpdateUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Session.Step(1, WWWLoader.Singleton.PendingCount == 0 ? 0.02 : 0);
            Thread.Yield();
        }

        Assert.True(done(), "not done in time");
    }

    public void Step(int frames = 1, double seconds = 1.0 / 60.0) => Session.Step(frames, seconds);

    public void StepUntil(Func<bool> done, int most = 400) => Session.StepUntil(done, most);

    public void Dispose() => Session.Dispose();
}
