namespace DemoServices;

/// <summary>Which form of the version configuration the content server answers with.</summary>
public enum ConfigForm
{
    /// <summary>The plain JSON text ("version_config.json").</summary>
    Plain,

    /// <summary>The AES-encrypted Base64 text ("version_config.json.aes").</summary>
    Aes,
}
