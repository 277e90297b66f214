namespace Engine;

/// <summary>
/// The forms of the built-in folder, where bundles packaged with the app lie. On Android it lies inside the
/// package file and is written as the package path + "!assets/" (or, as an address, "jar:file://" + package path
/// + "!/assets/"). On the desktop it is the "assets" folder of the package folder. File loads and fetches pass
/// their paths through <see cref="Resolve"/>, so the Android forms open on the desktop too (Android emulation).
/// </summary>
public static class PackagePaths
{
    /// <summary>What follows the package path in the Android form of the built-in folder.</summary>
    public const string AndroidMarker = "!assets/";

    /// <summary>The scheme of the Android address form.</summary>
    public const string AndroidUrlScheme = "jar:file://";

    /// <summary>What follows the package path in the Android address form.</summary>
    public const string AndroidUrlMarker = "!/assets/";

    /// <summary>The scheme of a local file address.</summary>
    public const string FileUrlScheme = "file://";

    /// <summary>The desktop's built-in folder, inside the package folder.</summary>
    public const string DesktopFolderName = "assets";

    /// <summary>The built-in folder, with a trailing "/", in the form of the current platform kind.</summary>
    public static string BuiltInFolder => Platform.Kind == PlatformKind.Android
        ? Platform.PackageFolder + AndroidMarker
        : Platform.PackageFolder + "/" + DesktopFolderName + "/";

    /// <summary>The built-in folder as an address, with a trailing "/", in the form of the current platform kind.</summary>
    public static string BuiltInUrl => Platform.Kind == PlatformKind.Android
        ? AndroidUrlScheme + Platform.PackageFolder + AndroidUrlMarker
        : FileUrlScheme + Platform.PackageFolder + "/" + DesktopFolderName + "/";

    /// <summary>
    /// The file-system path for a path or file address: "file://" is dropped, and the Android forms
    /// (package + "!assets/..." or "jar:file://" + package + "!/assets/...") become package + "/assets/...".
    /// Any other path comes back unchanged.
    /// </summary>
    public static string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith(AndroidUrlScheme, StringComparison.Ordinal))
        {
            var rest = path[AndroidUrlScheme.Length..];
            var cut = rest.IndexOf(AndroidUrlMarker, StringComparison.Ordinal);
            return cut < 0 ? rest : rest[..cut] + "/" + DesktopFolderName + "/" + rest[(cut + AndroidUrlMarker.Length)..];
        }

        if (path.StartsWith(FileUrlScheme, StringComparison.Ordinal))
        {
            path = path[FileUrlScheme.Length..];
        }

        var mark = path.IndexOf(AndroidMarker, StringComparison.Ordinal);
        return mark < 0 ? path : path[..mark] + "/" + DesktopFolderName + "/" + path[(mark + AndroidMarker.Length)..];
    }
}
