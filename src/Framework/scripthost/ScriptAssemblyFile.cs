using Base.Resource;

/// <summary>
/// The packaged hot-update script assembly: the byte file "GameScripts.bytes", which the content builder compiles
/// from a script project and packs like the game assembly (a container bundle, and a zipped forced-update copy with
/// its ".sig" signature beside it). A host that runs scripts reads it here and loads it into the interpreter domain it
/// sets up; nothing in the framework does so. Main thread only.
/// </summary>
public static class ScriptAssemblyFile
{
    /// <summary>The byte file's name.</summary>
    public const string Name = "GameScripts.bytes";

    internal const string UnsignedText = "script assembly refused, its signature is missing or does not match: ";

    /// <summary>
    /// The assembly's bytes (the forced-update copy, else the packaged one), or null when the package has none.
    /// Throws <see cref="InvalidOperationException"/> when the forced-update copy is not signed by the build's key:
    /// downloaded code is never run unchecked.
    /// </summary>
    public static byte[]? Load() => HotUpdateApp.LoadPackagedCode(Name, UnsignedText);
}
