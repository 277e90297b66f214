using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One font file whose atlas holds only the code points drawn so far. When new code points are asked for, the
/// font is loaded again for the whole set seen, so the atlas grows with the text shown. Main thread only.
/// </summary>
internal sealed class LazyFont : IDisposable
{
    private readonly string path;
    private readonly HashSet<int> seen = new();
    private readonly List<int> ordered = new();
    private Font font;
    private bool loaded;

    public LazyFont(string path, int baseSize)
    {
        this.path = path;
        BaseSize = baseSize;
        Coverage = File.Exists(path) ? TrueTypeCoverage.Read(path) : TrueTypeCoverage.Empty;
    }

    /// <summary>The pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public int BaseSize { get; }

    /// <summary>The code points the file has glyphs for.</summary>
    public TrueTypeCoverage Coverage { get; }

    /// <summary>The loaded font; valid after <see cref="Request"/> and <see cref="Flush"/>.</summary>
    public Font Font => font;

    /// <summary>True once a load succeeded.</summary>
    public bool IsLoaded => loaded;

    /// <summary>Notes a code point to be drawn; returns true when it is new and needs a <see cref="Flush"/>.</summary>
    public bool Request(int codePoint)
    {
        if (!seen.Add(codePoint))
        {
            return false;
        }

        ordered.Add(codePoint);
        return true;
    }

    /// <summary>Loads the font again with every code point seen. The caller flushes pending draws first.</summary>
    public void Flush()
    {
        if (ordered.Count == 0 || !File.Exists(path))
        {
            return;
        }

        var codePoints = ordered.ToArray();
        var next = Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
        if (next.Texture.Id == 0)
        {
            EngineLog.Warning("font could not be loaded: " + path);
            return;
        }

        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded)
        {
            Raylib.UnloadFont(font);
        }

        font = next;
        loaded = true;
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadFont(font);
            loaded = false;
        }
    }
}
