
namespace Base.StartUp;

/// <summary>Whole-file reads of the documents start-up keeps in the data folder.</summary>
internal static class DataFile
{
    /// <summary>The file's bytes; null when it does not exist or cannot be read (logged).</summary>
    internal static byte[]? Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(path, ex.Message);
            return null;
        }
    }
}
