namespace ContentBuilder;

/// <summary>What the content builder's command line asks for; every path is a full path.</summary>
internal sealed record BuildOptions
{
    /// <summary>The content sources (the layout of "samples/content").</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The packaged app folder to build.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The expansion file to write, or null for none.</summary>
    public string? ExpansionFile { get; init; }

    /// <summary>The folder for the byte files' zipped copies, or null for none.</summary>
    public string? ZipFolder { get; init; }

    /// <summary>The zipped copies' password, or null for the built-in one.</summary>
    public string? Password { get; init; }

    /// <summary>The remote content folder to write, or null for none.</summary>
    public string? RemoteFolder { get; init; }

    /// <summary>The package identifier for the AES form, or null for the engine's.</summary>
    public string? AppIdentifier { get; init; }

    /// <summary>The game assembly project to compile into the package, or null for none.</summary>
    public string? GameProject { get; init; }

    /// <summary>The hot-update script project to compile into the package, or null for none.</summary>
    public string? ScriptProject { get; init; }

    /// <summary>The signing key file, or null for the development key beside the package folder.</summary>
    public string? SigningKeyFile { get; init; }
}
