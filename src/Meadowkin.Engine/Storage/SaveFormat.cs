namespace Meadowkin.Engine;

/// <summary>
/// What a caller declares about one kind of save document: the version it writes now, and a step for each older
/// version that turns a payload of that version into one of the next. Loading an older document runs the steps in
/// order; a document newer than <see cref="CurrentVersion"/> cannot be read by this game.
/// </summary>
public sealed class SaveFormat
{
    readonly Dictionary<int, Func<byte[], byte[]>> _steps = [];

    public SaveFormat(int currentVersion)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(currentVersion, 1);
        CurrentVersion = currentVersion;
    }

    /// <summary>Version 1, for documents that have never changed shape (nothing can be migrated to version 1, so it is shared).</summary>
    public static SaveFormat First { get; } = new(1);

    public int CurrentVersion { get; }

    /// <summary>Registers the step from <paramref name="fromVersion"/> to the next version; returns this format for chaining.</summary>
    public SaveFormat AddMigration(int fromVersion, Func<byte[], byte[]> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (fromVersion < 1 || fromVersion >= CurrentVersion)
            throw new ArgumentOutOfRangeException(nameof(fromVersion), fromVersion, $"A migration starts at a version from 1 to {CurrentVersion - 1}.");
        if (!_steps.TryAdd(fromVersion, step))
            throw new ArgumentException($"A migration from version {fromVersion} is already registered.", nameof(fromVersion));
        return this;
    }

    /// <summary>The payload brought from <paramref name="version"/> to the current version.</summary>
    internal byte[] Migrate(byte[] payload, int version)
    {
        for (int v = version; v < CurrentVersion; v++)
        {
            if (!_steps.TryGetValue(v, out var step))
                throw new SaveMigrationException($"there is no migration from version {v} to {v + 1}");
            try
            {
                payload = step(payload) ?? throw new SaveMigrationException($"the migration from version {v} returned nothing");
            }
            catch (Exception e) when (e is not SaveMigrationException)
            {
                throw new SaveMigrationException($"the migration from version {v} failed: {e.Message}", e);
            }
        }
        return payload;
    }
}

public sealed class SaveMigrationException(string message, Exception? inner = null) : Exception(message, inner);
