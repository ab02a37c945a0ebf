namespace Meadowkin.ContentBuild;

/// <summary>What one content build reads and where it writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The authored content folder (groups/, builtin/, scenes/).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The compiled rules assembly, packed as HotFix.bytes.</summary>
    public required string HotFixAssembly { get; init; }

    /// <summary>PEM file with the ECDSA P-256 private key that signs catalog.json.</summary>
    public required string KeyFile { get; init; }

    /// <summary>Receives builtin/, content/ and scenes/; those three folders are the build's alone.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The content version written into the catalog, which the game shows after an update; none when null.</summary>
    public int? ContentVersion { get; init; }
}

public sealed class BuildException(string message) : Exception(message);
