using System.IO.Compression;

namespace Meadowkin.ContentBuild;

/// <summary>
/// Zip archives whose bytes depend only on their entries: names in ordinal order, one fixed timestamp, no
/// attributes, one compression level. The same assets always give the same archive, hash and catalog.
/// </summary>
public static class DeterministicZip
{
    static readonly DateTimeOffset Timestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<ContentAsset> assets)
    {
        var sorted = assets.ToList();
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var asset in sorted)
            {
                var entry = archive.CreateEntry(asset.Name, CompressionLevel.Optimal);
                entry.LastWriteTime = Timestamp;
                entry.ExternalAttributes = 0;
                using var stream = entry.Open();
                stream.Write(asset.Bytes);
            }
        }
        return memory.ToArray();
    }
}
