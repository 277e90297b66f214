namespace Base.Resource;

/// <summary>A name waiting for a worker of a bundle loader, with the key its load and merging go by.</summary>
public readonly record struct QueuedName(string Name, string Key);
