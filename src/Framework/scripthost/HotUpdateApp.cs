using System.Reflection;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

/// <summary>
/// Loads the game assembly and supplies the supplementary metadata of the libraries compiled into the app. The
/// assembly's bytes come from the first source that has them: the data folder's "/GameLogic.dll", the review-mode
/// section, the forced-update copy of "ds_pkg_tkq_.bytes", the packaged copy. Bytes from the data folder or the
/// forced-update folder are downloaded, so they load only with a valid signature beside them
/// (<see cref="CodeSignature"/>); the review-mode section and the packaged copy come with the app. Main thread only,
/// inside the boot component's hand-over.
/// </summary>
public static class HotUpdateApp
{
    /// <summary>The data-folder file that wins over every other source.</summary>
    public const string DataFileName = "/GameLogic.dll";

    /// <summary>The folder of the packaged metadata assets.</summary>
    public const string CodeFolder = "Code/";

    internal const string FromAbcText = "launchMono from abc";
    internal const string GreetingText = "hot update ready: the game assembly and its metadata are loaded";
    internal const string NoAssemblyText = "no game assembly: neither " + DataFileName + ", the review-mode section nor " + PathUtil.DllScriptBundleName + " has one";
    internal const string UnsignedText = "game assembly refused, its signature is missing or does not match: ";
    internal const string RejectedText = "game assembly refused by the hot-update runtime: ";
    internal const string MissingMetadataText = "metadata asset missing: ";
    internal const string MetadataRefusedText = "supplementary metadata refused ";

    private static readonly string[] MetaNames =
    [
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Core.dll",
        "Engine.dll",
        "ICSharpCode.SharpZipLib.dll",
        "System.Threading.Tasks.Dataflow.dll",
    ];

    private static IHotUpdateRuntime? runtime;

    /// <summary>The loaded game assembly, or null before <see cref="Run"/> loaded one.</summary>
    public static Assembly? gameAss { get; private set; }

    /// <summary>
    /// The libraries whose metadata is supplied, in order: the runtime's core, system and core-extensions libraries,
    /// the tweening library (the engine), the ZIP library and the dataflow library. Each packaged asset is
    /// "Code/" + the name.
    /// </summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => MetaNames;

    /// <summary>The hot-update runtime the assembly and metadata go to; tests put a recording one in its place.</summary>
    public static IHotUpdateRuntime Runtime
    {
        get => runtime ??= new HotUpdateRuntime();
        set => runtime = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Loads the game assembly, then the metadata, then logs the greeting; returns 0. Throws
    /// <see cref="InvalidOperationException"/> when no source has an assembly, a downloaded one is not signed, the
    /// runtime refuses it, or a metadata asset is missing: then there must be no hand-over.
    /// </summary>
    public static int Run()
    {
        gameAss = LoadGameAssembly();
        LoadMetadataForAOTAssembly();
        EngineLog.Info(GreetingText);
        return 0;
    }

    /// <summary>
    /// Supplies the metadata of every entry of <see cref="AOTMetaAssemblyNames"/> in order, in exact mode. A refused
    /// image is logged as a warning and the loop goes on; a missing asset throws and stops it.
    /// </summary>
    public static void LoadMetadataForAOTAssembly()
    {
        foreach (var name in MetaNames)
        {
            var asset = PackagedResources.LoadText(CodeFolder + name)
                ?? throw new InvalidOperationException(MissingMetadataText + CodeFolder + name);
            var result = Runtime.LoadSupplementaryMetadata(asset.Bytes, MetadataMode.Exact);
            if (result != MetadataLoadResult.Ok)
            {
                EngineLog.Warning(MetadataRefusedText + name + ": " + result + " (" + (int)result + ")");
            }
        }
    }

    internal static void ResetForTests()
    {
        gameAss = null;
        runtime = null;
    }

    private static Assembly LoadGameAssembly()
    {
        var bytes = ChooseBytes();
        try
        {
            return Runtime.LoadAssembly(bytes);
        }
        catch (BadImageFormatException ex)
        {
            throw new InvalidOperationException(RejectedText + ex.Message, ex);
        }
    }

    /// <summary>The bytes of the first source that has them, checked where they were downloaded.</summary>
    private static byte[] ChooseBytes()
    {
        var dataFile = Platform.DataFolder + DataFileName;
        if (ReadIfPresent(dataFile) is { } own)
        {
            return Signed(own, dataFile);
        }

        if (AbcManager.Singleton.GetDll() is { Length: > 0 } section)
        {
            EngineLog.Info(FromAbcText);
            return section;
        }

        return LoadPackagedCode(PathUtil.DllScriptBundleName, UnsignedText) ?? throw new InvalidOperationException(NoAssemblyText);
    }

    /// <summary>
    /// The bytes of a packaged code file through <see cref="PathUtil.LoadBytes"/> (the forced-update copy, else the
    /// packaged one), or null when neither has any. The forced-update copy was downloaded, so it must be signed:
    /// otherwise this throws <see cref="InvalidOperationException"/> with <paramref name="refusedText"/> and the file.
    /// </summary>
    internal static byte[]? LoadPackagedCode(string name, string refusedText)
    {
        var packaged = PathUtil.LoadBytes(name, out var fromForce);
        if (packaged == null || packaged.Length == 0)
        {
            return null;
        }

        return fromForce ? Signed(packaged, PathUtil.GetForceABPath(name)!, refusedText) : packaged;
    }

    private static byte[] Signed(byte[] bytes, string file, string refusedText = UnsignedText)
    {
        if (!CodeSignature.VerifyFile(bytes, file, LocalConfig.Singleton.GetSetting(CodeSignature.KeySetting)))
        {
            throw new InvalidOperationException(refusedText + file);
        }

        return bytes;
    }

    /// <summary>The whole file, or null when it is not there; read once, so it cannot change between a test and the read.</summary>
    private static byte[]? ReadIfPresent(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }
}
