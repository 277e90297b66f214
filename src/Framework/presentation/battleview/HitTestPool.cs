using Base.Resource;
using Engine;

/// <summary>
/// The pictures of <see cref="HitTestBtn"/>s: one texture (holding one reference of its bundle) and one sprite over it
/// per resource name, until <see cref="Clear"/> gives them all back. A name that yields no texture keeps nothing and
/// gives its reference back at once. Main thread only.
/// </summary>
public sealed class HitTestPool
{
    /// <summary>Pixels of the texture per world unit of the sprites made.</summary>
    public const float PixelsPerUnit = 100f;

    private static HitTestPool? singleton;

    private readonly Dictionary<string, Sprite> _pool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _texturePool = new(StringComparer.Ordinal);

    /// <summary>The pool, made on first use.</summary>
    public static HitTestPool Singleton => singleton ??= new HitTestPool();

    /// <summary>The number of names held.</summary>
    public int Count => _pool.Count;

    /// <summary>The sprite of the name, loading its texture at <see cref="ResPriority.Sync"/> the first time; null when it yields no texture.</summary>
    public Sprite? GetObject(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (_pool.TryGetValue(url, out var known))
        {
            return known;
        }

        Sprite? made = null;
        ResManager.Singleton.Request(url, name => made = Make(url), ResPriority.Sync, true);
        return made;
    }

    /// <summary>Gives back every texture's reference and unloads what nothing else holds, then destroys the sprites.</summary>
    public void Clear()
    {
        foreach (var name in _texturePool.Keys)
        {
            ResManager.Singleton.ReturnObj(name);
            ResManager.Singleton.GCObj(name);
        }

        _texturePool.Clear();
        foreach (var sprite in _pool.Values)
        {
            SceneObject.DestroyNow(sprite);
        }

        _pool.Clear();
    }

    internal static void ResetForTests() => singleton = null;

    private Sprite? Make(string url)
    {
        if (_pool.TryGetValue(url, out var known))
        {
            return known;
        }

        var texture = ResManager.Singleton.GetLoadedObj(url, string.Empty, typeof(Texture)) as Texture;
        if (texture == null)
        {
            return null;
        }

        _texturePool[url] = texture;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), url);
        _pool[url] = sprite;
        return sprite;
    }
}
