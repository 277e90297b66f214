namespace Engine;

/// <summary>The kind of device the client runs on. The desktop can emulate Android for tests.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}
