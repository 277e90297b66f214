using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

/// <summary>
/// The script files for the game assembly, by name: the packaged script bundle "ls_pkg_tkq_.bytes" of the built-in
/// folder, overlaid by the forced update's scripts (".lbytes" in the forced-files index). A forced script is
/// downloaded code, so it replaces the packaged one only with a valid signature beside its file
/// (<see cref="CodeSignature"/>, as for the game assembly). Nothing in the framework loads the scripts; the game
/// assembly calls <see cref="LoadScripts"/>. Main thread.
/// </summary>
public sealed class LuaManager
{
    internal const string NoScriptsText = "没有lua文件";
    internal const string UnsignedScriptText = "forced script refused, its signature is missing or does not match: ";

    private static LuaManager? singleton;

    private readonly Dictionary<string, byte[]> luaMap = new(StringComparer.Ordinal);

    private LuaManager()
    {
    }

    /// <summary>The one script store, made on first use.</summary>
    public static LuaManager Singleton => singleton ??= new LuaManager();

    /// <summary>Enters every packaged script again, then the signed forced ones over them. Without the packaged bundle the error is logged and nothing is entered.</summary>
    public void LoadScripts()
    {
        luaMap.Clear();
        var path = PathUtil.GetABBuildinPath(PathUtil.LuaScriptsBundleName);
        var bundle = path == null ? null : Bundle.LoadFromFile(PackagePaths.Resolve(path));
        if (bundle == null)
        {
            Debuger.Err(NoScriptsText);
            return;
        }

        ByteBlocks.EnterAll(bundle, luaMap);
        ForceManager.Singleton.LoadLua(EnterSigned);
    }

    /// <summary>The script of the path's file name without its last extension ("ui/main.lua.txt" → "main.lua"), or null.</summary>
    public byte[]? GetLuaBytes(ref string path)
    {
        if (path == null)
        {
            return null;
        }

        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return luaMap.GetValueOrDefault(dot < 0 ? file : file[..dot]);
    }

    internal static void ResetForTests() => singleton = null;

    private void EnterSigned(string name, byte[] bytes)
    {
        var file = PathUtil.GetForceABPath(name + PathUtil.UpdateLuaSuffix);
        if (file == null || !CodeSignature.VerifyFile(bytes, file, LocalConfig.Singleton.GetSetting(CodeSignature.KeySetting)))
        {
            Debuger.Err(UnsignedScriptText + name);
            return;
        }

        luaMap[name] = bytes;
    }
}
