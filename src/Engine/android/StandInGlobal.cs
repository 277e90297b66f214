namespace Engine;

/// <summary>
/// The maker's "com.marn.gamesdk.Global". Every method takes the activity first. The clipboard goes to the
/// backend, free storage is that of the drive holding the data folder, the country comes from the system region,
/// the store jump opens the store address with the platform's opener; installs, notch-screen requests and group
/// joins are logged and recorded.
/// </summary>
internal static class StandInGlobal
{
    internal static JavaClassDefinition Define() =>
        new JavaClassDefinition(AndroidStandIn.GlobalClassName)
            .StaticMethod("InstallApp", 2, args =>
            {
                var path = Activity(args).Text(1) ?? string.Empty;
                AndroidStandIn.RecordInstall(path);
                EngineLog.Info("sdk: install app " + path);
                return null;
            })
            .StaticMethod("FullNotchScreen", 1, args =>
            {
                Activity(args);
                AndroidStandIn.CountNotchScreen();
                EngineLog.Info("sdk: full notch screen");
                return null;
            })
            .StaticMethod("JoinQQGroup", 2, args =>
            {
                var key = Activity(args).Text(1) ?? string.Empty;
                AndroidStandIn.RecordGroupJoin(key);
                EngineLog.Info("sdk: join group " + key);
                return true;
            })
            .StaticMethod("SetClipBoardText", 2, args =>
            {
                var text = Activity(args).Text(1) ?? string.Empty;
                var backend = EngineHost.Current?.Backend;
                if (backend == null)
                {
                    return false;
                }

                backend.ClipboardText = text;
                return true;
            })
            .StaticMethod("GetMetaValue", 3, args =>
            {
                var a = Activity(args);
                a.Text(2);
                return AndroidStandIn.MetaValue(a.Text(1) ?? string.Empty);
            })
            .StaticMethod("GetStringValue", 3, args =>
            {
                var a = Activity(args);
                a.Text(2);
                return AndroidStandIn.StringValue(a.Text(1) ?? string.Empty);
            })
            .StaticMethod("JumpToAppStore", 1, args =>
            {
                Activity(args);
                var address = AndroidStandIn.CurrentStoreAddress;
                if (Platform.AddressOpener == null)
                {
                    EngineLog.Warning("sdk: no address opener for the store page " + address);
                    return false;
                }

                AndroidStandIn.RecordStoreJump(address);
                Platform.OpenAddress(address);
                return true;
            })
            .StaticMethod("GetAvailbaleMemory", 1, args =>
            {
                Activity(args);
                return FreeBytes(Platform.DataFolder);
            })
            .StaticMethod("getCountry", 1, args =>
            {
                Activity(args);
                return AndroidStandIn.CurrentCountry;
            });

    /// <summary>Free bytes on the mounted drive that holds the folder (the drive with the longest matching root).</summary>
    internal static long FreeBytes(string folder)
    {
        var full = Path.GetFullPath(folder);
        DriveInfo? best = null;
        foreach (var drive in DriveInfo.GetDrives())
        {
            var root = drive.RootDirectory.FullName;
            if (IsWithin(full, root) && (best == null || root.Length > best.RootDirectory.FullName.Length) && drive.IsReady)
            {
                best = drive;
            }
        }

        return best?.AvailableFreeSpace ?? new DriveInfo(Path.GetPathRoot(full)!).AvailableFreeSpace;
    }

    private static bool IsWithin(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(root, comparison))
        {
            return false;
        }

        return path.Length == root.Length || Path.EndsInDirectorySeparator(root) || path[root.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>Checks the first argument is an object (or null) and gives typed access to the rest.</summary>
    private static Args Activity(object?[] args)
    {
        JavaArgs.Object(args, 0);
        return new Args(args);
    }

    private readonly record struct Args(object?[] Values)
    {
        public string? Text(int index) => JavaArgs.Text(Values, index);
    }
}
