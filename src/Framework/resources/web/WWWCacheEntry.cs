namespace Base;

/// <summary>One listed body of the web loader's disk cache: the version and address it was fetched with, and its size.</summary>
internal readonly record struct WWWCacheEntry(string Version, string Url, long Size);
