using System.Diagnostics;

namespace ContentBuilder;

/// <summary>A lock across processes: a file held open without sharing. Builds that write the same outputs take it first.</summary>
public static class FileLock
{
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(200);

    /// <summary>Holds the lock file (made when missing) until the stream is disposed; waits while another process holds it.</summary>
    public static FileStream Hold(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < Wait)
            {
                // Another process builds the same outputs; its build ends well within the wait.
                Thread.Sleep(Retry);
            }
        }
    }
}
