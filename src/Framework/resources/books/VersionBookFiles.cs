using Engine;

namespace Base.Resource;

/// <summary>
/// The version books on disk, in the compact binary JSON form. A save writes both books to temporary files beside
/// them, then renames each over its book, so a kill at any moment leaves every book readable, old or new. Book keys
/// are lower case; a book read from disk has its keys lowered. Any thread; the caller serialises saves of one book.
/// </summary>
internal static class VersionBookFiles
{
    /// <summary>The one case rule of every book key.</summary>
    internal static string Key(string name) => name.ToLowerInvariant();

    /// <summary>The book in the file as an object with lower-case keys; null when the root is not an object. I/O failures and bad bytes raise.</summary>
    internal static JsonDocObject? Read(string path)
    {
        if (JsonBinary.LoadFromFile(path) is not JsonDocObject book)
        {
            return null;
        }

        foreach (var key in book.Keys)
        {
            if (!string.Equals(key, Key(key), StringComparison.Ordinal))
            {
                return Lowered(book);
            }
        }

        return book;
    }

    /// <summary>Saves both books: both temporary files first, then the renames; on a failure no temporary file stays.</summary>
    internal static void Save(string localPath, JsonDoc local, string serverPath, JsonDoc server)
    {
        var staged = Stage(localPath, local, serverPath, server);
        string? localTemp = staged.Local;
        var serverTemp = staged.Server;
        try
        {
            File.Move(localTemp, localPath, true);
            localTemp = null;
            File.Move(serverTemp, serverPath, true);
        }
        catch
        {
            AtomicFile.Discard(localTemp);
            AtomicFile.Discard(serverTemp);
            throw;
        }
    }

    /// <summary>The first half of <see cref="Save"/>: both books written and flushed to temporary files; their paths.</summary>
    internal static (string Local, string Server) Stage(string localPath, JsonDoc local, string serverPath, JsonDoc server)
    {
        var localTemp = AtomicFile.WriteTemporary(localPath, JsonBinary.Serialize(local));
        try
        {
            return (localTemp, AtomicFile.WriteTemporary(serverPath, JsonBinary.Serialize(server)));
        }
        catch
        {
            AtomicFile.Discard(localTemp);
            throw;
        }
    }

    private static JsonDocObject Lowered(JsonDocObject book)
    {
        var lowered = new JsonDocObject();
        foreach (var (key, value) in book)
        {
            lowered[Key(key)] = value;
        }

        return lowered;
    }
}
