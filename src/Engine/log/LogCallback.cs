namespace Engine;

/// <summary>A listener of the engine log: message, stack trace and kind.</summary>
public delegate void LogCallback(string message, string stackTrace, LogKind kind);
