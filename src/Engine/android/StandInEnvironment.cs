namespace Engine;

/// <summary>
/// "android.os.Environment" ("getExternalStorageState", "getExternalStorageDirectory", "MEDIA_MOUNTED") and the
/// "java.io.File" it hands out ("getPath", "getAbsolutePath"), over <see cref="AndroidStandIn.StorageState"/>
/// and <see cref="AndroidStandIn.StorageFolder"/>.
/// </summary>
internal static class StandInEnvironment
{
    internal const string FileClassName = "java.io.File";

    internal static JavaClassDefinition[] Define()
    {
        var file = new JavaClassDefinition(FileClassName)
            .Method("getPath", 0, (state, _) => (string)state)
            .Method("getAbsolutePath", 0, (state, _) => Path.GetFullPath((string)state));

        var environment = new JavaClassDefinition(AndroidStandIn.EnvironmentClassName)
            .StaticField("MEDIA_MOUNTED", () => AndroidStandIn.MediaMounted)
            .StaticMethod("getExternalStorageState", 0, _ => AndroidStandIn.StorageState)
            .StaticMethod("getExternalStorageDirectory", 0, _ => file.NewObject(AndroidStandIn.StorageFolder));

        return new[] { environment, file };
    }
}
