namespace Base.Resource;

/// <summary>
/// The review-mode section of the built-in list: the game assembly's bytes, a dependency table, configuration
/// tables and bundles at offsets in the built-in container or in the expansion file. It stays inert (holds no
/// bundle, gives no assembly, table or dependencies) until <see cref="Init"/>(true) reads it; <see cref="Init"/>(false)
/// clears it. A section that cannot be read is logged and stays inert. Main thread only.
/// </summary>
public sealed class AbcManager : BibManager
{
    internal const string NotUsedText = "不使用abc";
    internal const string StartInitText = "start init AbcManager";

    private static AbcManager? singleton;

    private byte[]? configData;
    private int configOffset = -1;
    private byte[]? dll;
    private Dictionary<string, string[]>? depMap;
    private Dictionary<string, byte[]>? beanMap;

    private AbcManager()
    {
    }

    /// <summary>The section's loader, made on first use; it knows no section until the built-in list has been read.</summary>
    public static new AbcManager Singleton => singleton ??= new AbcManager();

    /// <summary>Keeps the built-in list and the section's offset in it (below 1: none); the section holds no bundle until <see cref="Init"/>(true).</summary>
    public void InitConfig(byte[]? data, int offset)
    {
        configData = data;
        configOffset = offset;
        offsetMap = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>
    /// With <paramref name="useThis"/> (the review flag) reads the section once; without it drops the section.
    /// Reads the built-in list first when it has not been read; a section in the expansion file has the file located first.
    /// </summary>
    public void Init(bool useThis)
    {
        if (configOffset < 0)
        {
            ABManager.EnsureCreated();
        }

        if (configOffset < 1)
        {
            return;
        }

        if (!useThis)
        {
            Debuger.Log(NotUsedText);
            configData = null;
            depMap = null;
            beanMap = null;
            dll = null;
            offsetMap = new Dictionary<string, int>(StringComparer.Ordinal);
            return;
        }

        if (offsetMap is { Count: > 0 })
        {
            return;
        }

        Debuger.Wrn(StartInitText);

        // Dropped by an earlier Init(false): the packaged list is read again.
        var data = configData ??= BuildInResList.LoadBytes();
        if (data == null)
        {
            return;
        }

        try
        {
            ReadSection(data, configOffset);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    /// <summary>The review-mode assembly's bytes, or null.</summary>
    public byte[]? GetDll() => dll;

    /// <summary>The review-mode configuration table of the name, or null.</summary>
    public byte[]? GetBean(string beanName) => beanMap?.GetValueOrDefault(beanName);

    /// <summary>The review-mode dependencies of the bundle (possibly empty), or null when the section does not list it.</summary>
    public string[]? GetDependence(string resName) => depMap?.GetValueOrDefault(resName);

    internal static new void ResetForTests() => singleton = null;

    /// <summary>Reads the whole section and only then makes it current, so a damaged section leaves nothing behind.</summary>
    private void ReadSection(byte[] data, int at)
    {
        var pos = at;
        var inExpansionFile = XBuffer.ReadBool(data, ref pos);
        var baseOffset = XBuffer.ReadInt(data, ref pos);
        var length = XBuffer.ReadInt(data, ref pos);
        byte[]? assembly = null;
        if (length > 0)
        {
            if (length > data.Length - pos)
            {
                throw new InvalidDataException("review-mode assembly of " + length + " bytes runs past the list");
            }

            assembly = data.AsSpan(pos, length).ToArray();
            pos += length;
        }

        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        ResDepManager.ReadDependencies(data, ref pos, deps);

        var tables = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var b = XBuffer.ReadInt(data, ref pos);
        for (var i = 0; i < b; i++)
        {
            var name = XBuffer.ReadString(data, ref pos);
            tables[name] = XBuffer.ReadBytes(data, ref pos);
        }

        var offsets = new Dictionary<string, int>(StringComparer.Ordinal);
        var o = XBuffer.ReadInt(data, ref pos);
        for (var i = 0; i < o; i++)
        {
            var name = XBuffer.ReadString(data, ref pos);
            var offset = (long)baseOffset + XBuffer.ReadInt(data, ref pos);
            if (offset is < 0 or > int.MaxValue)
            {
                throw new InvalidDataException("review-mode bundle \"" + name + "\" lies at " + offset);
            }

            offsets[name] = (int)offset;
        }

        if (inExpansionFile)
        {
            ObbManager.Singleton.Locate();
        }

        BibPath = inExpansionFile ? ObbManager.Singleton.ObbFilePath : BibManager.Singleton.BibPath;
        dll = assembly;
        depMap = deps;
        beanMap = tables;
        offsetMap = offsets;
    }
}
