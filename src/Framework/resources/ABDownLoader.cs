namespace Base.Resource;

/// <summary>
/// The bundle downloader, reduced to the members the version books use; the downloader proper fills in this class.
/// Main thread.
/// </summary>
public sealed class ABDownLoader
{
    private static ABDownLoader? singleton;

    private ABDownLoader()
    {
    }

    /// <summary>The downloader, made on first use.</summary>
    public static ABDownLoader Singleton => singleton ??= new ABDownLoader();

    /// <summary>Called with the key of every bundle file written; the version books move its server version to the local book.</summary>
    public Action<string>? OnWriteComplete { get; set; }

    /// <summary>True when nothing waits, downloads or is being written.</summary>
    public bool IsFree => true;

    internal static void ResetForTests() => singleton = null;
}
