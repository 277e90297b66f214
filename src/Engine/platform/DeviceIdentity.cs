namespace Engine;

/// <summary>
/// The device's stable identifier on the desktop: a GUID made once and kept in the data folder's "device.id", so
/// every start on the same data folder reports the same device. A damaged file is replaced by a new identifier.
/// </summary>
internal static class DeviceIdentity
{
    internal const string FileName = "device.id";

    /// <summary>The identifier kept in <paramref name="folder"/>, made and written there when missing or unreadable.</summary>
    internal static string ReadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out var kept))
            {
                return kept.ToString("D");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("device id: cannot read " + path + ": " + ex.Message);
        }

        var made = Guid.NewGuid().ToString("D");
        try
        {
            AtomicFile.WriteAllText(path, made);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("device id: cannot keep it in " + path + ", this run uses " + made + ": " + ex.Message);
        }

        return made;
    }
}
