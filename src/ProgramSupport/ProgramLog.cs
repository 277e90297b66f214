using System.Globalization;
using Engine;

namespace ProgramSupport;

/// <summary>
/// Where a program's engine log goes: every line in full (stack traces included) to its log file, and, when asked,
/// to the console with only the first line of each error, so that a user never sees a stack trace. A log file that
/// cannot be opened is left out and the program goes on. Any thread.
/// </summary>
public sealed class ProgramLog : IDisposable
{
    private readonly object gate = new();
    private readonly bool echo;
    private readonly Action<LogKind, string> sink;
    private StreamWriter? file;

    /// <summary>Takes over the engine log until disposed; lines go to the console only when <paramref name="echo"/>, and to a file once <see cref="UseFile"/> named one.</summary>
    public ProgramLog(bool echo)
    {
        this.echo = echo;
        sink = Write;
        EngineLog.Sink = sink;
    }

    /// <summary>The log file's path, or null before <see cref="UseFile"/> opened one.</summary>
    public string? Path { get; private set; }

    /// <summary>The folder of the programs' own log files: "GameClient/logs" in the user's local application data.</summary>
    public static string DefaultFolder =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "GameClient", "logs");

    /// <summary>Appends the log from now on to the file; false (and no file) when it cannot be opened.</summary>
    public bool UseFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (gate)
            {
                file?.Dispose();
                file = writer;
                Path = System.IO.Path.GetFullPath(path);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Writes an exception in full to the file only.</summary>
    public void WriteFailure(Exception ex) => WriteFile(LogKind.Exception, ex.ToString());

    public void Dispose()
    {
        if (EngineLog.Sink == sink)
        {
            EngineLog.Sink = static (_, _) => { };
        }

        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private void Write(LogKind kind, string text)
    {
        WriteFile(kind, text);
        if (!echo)
        {
            return;
        }

        if (kind is LogKind.Log or LogKind.Warning)
        {
            Console.Out.WriteLine((kind == LogKind.Log ? "[info] " : "[warn] ") + text);
            return;
        }

        var end = text.IndexOf('\n', StringComparison.Ordinal);
        Console.Error.WriteLine("[error] " + (end < 0 ? text : text[..end]));
    }

    private void WriteFile(LogKind kind, string text)
    {
        lock (gate)
        {
            if (file == null)
            {
                return;
            }

            try
            {
                file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + kind + "] " + text);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // The log file went away; the program goes on without it.
            }
        }
    }
}
