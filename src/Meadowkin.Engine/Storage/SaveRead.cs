using System.Text;

namespace Meadowkin.Engine;

public enum SaveReadStatus : byte
{
    /// <summary>The document was read whole (and migrated to the current version).</summary>
    Loaded,
    /// <summary>The document could not be read, or was missing, and its backup was used: tell the player.</summary>
    LoadedFromBackup,
    /// <summary>There is no such document and no backup: nothing was ever saved under this name.</summary>
    Missing,
    /// <summary>Neither the document nor its backup could be used; see <see cref="SaveRead.Problem"/>. Never start anew silently over this.</summary>
    Failed,
}

/// <summary>The outcome of loading a save document.</summary>
public sealed class SaveRead
{
    string? _text;
    byte[]? _bytes;

    internal SaveRead(string name, SaveReadStatus status, ReadOnlyMemory<byte>? payload, int version, string? problem, IReadOnlyList<string> setAside)
    {
        Name = name;
        Status = status;
        _payload = payload;
        Version = version;
        Problem = problem;
        SetAside = setAside;
    }

    public string Name { get; }
    public SaveReadStatus Status { get; }

    /// <summary>True when <see cref="Bytes"/> holds the document (from the file itself or from its backup).</summary>
    public bool HasDocument => Status is SaveReadStatus.Loaded or SaveReadStatus.LoadedFromBackup;

    readonly ReadOnlyMemory<byte>? _payload;

    /// <summary>The document, at the current version of its format, without a copy; empty without one.</summary>
    public ReadOnlyMemory<byte> Payload => _payload ?? default;

    /// <summary>The document as an array of its own; null without one.</summary>
    public byte[]? Bytes => _payload is { } p ? _bytes ??= p.ToArray() : null;

    /// <summary>The document as UTF-8 text; null without one.</summary>
    public string? Text => _payload is { } p ? _text ??= Encoding.UTF8.GetString(p.Span) : null;

    /// <summary>The version the file was written in, before migration; 0 without a document.</summary>
    public int Version { get; }

    /// <summary>What was wrong, for the log and the player's dialog; null when the document was read as it is.</summary>
    public string? Problem { get; }

    /// <summary>File names, in the account's folder, of unreadable files that were moved out of the way and kept.</summary>
    public IReadOnlyList<string> SetAside { get; }

    /// <summary>This result as a failure: for a caller whose own check of the document's contents failed. Files set aside stay listed.</summary>
    public SaveRead AsFailed(string problem) => new(Name, SaveReadStatus.Failed, null, 0, Problem is null ? problem : $"{Problem}; then {problem}", SetAside);

    public override string ToString() => Problem is null ? $"{Name}: {Status}" : $"{Name}: {Status} ({Problem})";
}
