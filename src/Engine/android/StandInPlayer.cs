namespace Engine;

/// <summary>
/// The player class with its static "currentActivity", the activity ("getPackageName", "getPackageManager",
/// "EngineRunning"), the package manager ("getPackageInfo") and the package information ("versionCode",
/// "versionName", "packageName"), answering from <see cref="AndroidStandIn"/>'s values.
/// </summary>
internal static class StandInPlayer
{
    internal const string PackageManagerClassName = "android.content.pm.PackageManager";
    internal const string PackageInfoClassName = "android.content.pm.PackageInfo";
    private const string NameNotFound = "android.content.pm.PackageManager$NameNotFoundException";

    internal static JavaClassDefinition[] Define()
    {
        var packageInfo = new JavaClassDefinition(PackageInfoClassName)
            .Field("versionCode", state => ((PackageInfo)state).VersionCode)
            .Field("versionName", state => ((PackageInfo)state).VersionName)
            .Field("packageName", state => ((PackageInfo)state).PackageName);

        var packageManager = new JavaClassDefinition(PackageManagerClassName)
            .Method("getPackageInfo", 2, (_, args) =>
            {
                var name = JavaArgs.Text(args, 0);
                JavaArgs.Int(args, 1);
                if (name != AndroidStandIn.PackageName)
                {
                    throw new JavaException(NameNotFound, name ?? "null");
                }

                return packageInfo.NewObject(new PackageInfo(name, AndroidStandIn.VersionCode, Platform.Version));
            });

        var activity = new JavaClassDefinition(AndroidStandIn.ActivityClassName)
            .Method("getPackageName", 0, (_, _) => AndroidStandIn.PackageName)
            .Method("getPackageManager", 0, (_, _) => packageManager.NewObject(Marker.Instance))
            .Method("EngineRunning", 0, (_, _) =>
            {
                AndroidStandIn.CountEngineRunning();
                EngineLog.Info("activity: the engine runs");
                return null;
            });

        var player = new JavaClassDefinition(AndroidStandIn.PlayerClassName)
            .StaticField("currentActivity", () => activity.NewObject(Marker.Instance));

        return new[] { player, activity, packageManager, packageInfo };
    }

    private sealed record PackageInfo(string PackageName, int VersionCode, string VersionName);

    /// <summary>The state of a stand-in object whose answers all come from <see cref="AndroidStandIn"/>.</summary>
    internal sealed class Marker
    {
        internal static readonly Marker Instance = new();
    }
}
