namespace Meadowkin.Engine;

/// <summary>
/// Loading one document: the save itself, else its backup. An unreadable file is moved aside and kept; a backup
/// that was used is copied back as the save, so the next launch does not report the same damage again.
/// </summary>
internal sealed class SaveLoad(string name, SaveFormat format)
{
    readonly List<string> _setAside = [];

    enum Outcome : byte { Missing, Whole, Unreadable, Failed }

    public SaveRead Run(string main, string backup)
    {
        var first = Read(main, out var file, out var check, out var problem);
        if (first == Outcome.Whole) return Migrated(SaveReadStatus.Loaded, check, null);
        if (first == Outcome.Failed) return Failed(problem!);

        string why = first == Outcome.Missing ? "the save was missing" : $"the save {problem}";
        var second = Read(backup, out file, out check, out var backupProblem);
        switch (second)
        {
            case Outcome.Whole:
                RestoreSave(main, file!);
                return Migrated(SaveReadStatus.LoadedFromBackup, check, why + ", so its backup was used");
            case Outcome.Missing:
                return first == Outcome.Missing
                    ? new SaveRead(name, SaveReadStatus.Missing, null, 0, null, _setAside)
                    : Failed(why + ", and there is no backup");
            default:
                return Failed($"{why}, and its backup {backupProblem}");
        }
    }

    /// <summary>
    /// The save was whole but its reader refused what it holds (<paramref name="why"/>): when the backup is whole the
    /// save is set aside and the backup used, as for a damaged save; otherwise the save stays where it is.
    /// </summary>
    public SaveRead RunRefused(string main, string backup, string why)
    {
        string refused = $"the save was refused ({why})";
        var second = Read(backup, out var file, out var check, out var backupProblem);
        if (second == Outcome.Missing) return Failed(refused + ", and there is no backup");
        if (second != Outcome.Whole) return Failed($"{refused}, and its backup {backupProblem}");
        try
        {
            var keptAs = SaveFile.SetAside(main, SaveFileState.Damaged);
            _setAside.Add(keptAs);
            refused += $"; it was kept as {keptAs}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"{refused}, and it could not be set aside for its backup: {e.Message}");
        }
        RestoreSave(main, file!);
        return Migrated(SaveReadStatus.LoadedFromBackup, check, refused + ", so its backup was used");
    }

    /// <summary>Reads and checks one file; an unreadable one is set aside here.</summary>
    Outcome Read(string path, out byte[]? file, out SaveFileCheck check, out string? problem)
    {
        file = null;
        check = default;
        problem = null;
        try
        {
            if (!File.Exists(path)) return Outcome.Missing;
            var info = new FileInfo(path);
            if (info.Length > SaveFile.MaxPayloadBytes + 64)
            {
                check = new SaveFileCheck(SaveFileState.Damaged, 0, default, $"is {info.Length} bytes, larger than any save");
                return SetAside(path, check, out problem);
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return Outcome.Failed;
        }
        check = SaveFile.Check(file, format.CurrentVersion);
        if (check.State == SaveFileState.Whole) return Outcome.Whole;
        return SetAside(path, check, out problem);
    }

    Outcome SetAside(string path, SaveFileCheck check, out string problem)
    {
        try
        {
            var keptAs = SaveFile.SetAside(path, check.State);
            _setAside.Add(keptAs);
            problem = $"could not be read ({check.Problem}; it was kept as {keptAs})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({check.Problem}; it could not be set aside: {e.Message})";
        }
        return Outcome.Unreadable;
    }

    SaveRead Migrated(SaveReadStatus status, SaveFileCheck check, string? problem)
    {
        ReadOnlyMemory<byte> payload = check.Payload;
        try
        {
            if (check.Version < format.CurrentVersion) payload = format.Migrate([.. check.Payload], check.Version);
        }
        catch (SaveMigrationException e)
        {
            // The file is whole: it stays where it is for a game whose migration works.
            return Failed($"version {check.Version} could not be brought to version {format.CurrentVersion}: {e.Message}");
        }
        return new SaveRead(name, status, payload, check.Version, problem, _setAside);
    }

    SaveRead Failed(string problem) => new(name, SaveReadStatus.Failed, null, 0, problem, _setAside);

    static void RestoreSave(string main, byte[] file)
    {
        if (File.Exists(main)) return;
        try
        {
            AtomicFile.Write(main, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The backup of '{main}' was loaded but could not be copied back as the save: {e.Message}");
        }
    }
}
