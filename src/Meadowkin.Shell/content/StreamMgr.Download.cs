namespace Meadowkin.Shell;

public partial class StreamMgr
{
    /// <summary>
    /// Every key of every locator of the catalog, in catalog order; bundle keys ("group_x_y_hash.bundle") also fill
    /// the stream path map: the group in title case without "-" and with "." as "/" maps to bundle name/hash/.
    /// </summary>
    public List<object> GetDownloadKeys()
    {
        var catalog = Catalog ?? throw new InvalidOperationException("StreamMgr.Catalog is not set: the content catalog service must be in place before the keys are collected.");
        int count = 0;
        foreach (var locator in catalog.Locators) count += locator.Keys.Count;
        var result = new List<object>(count);
        foreach (var locator in catalog.Locators)
        {
            locator.CopyKeysTo(result);
            foreach (var key in locator.BundleKeys)
            {
                // The parts between '_': the group is the first, the hash the fourth up to its first '.'.
                int first = key.IndexOf('_');
                int second = first < 0 ? -1 : key.IndexOf('_', first + 1);
                int third = second < 0 ? -1 : key.IndexOf('_', second + 1);
                if (third < 0) continue;
                if (!locator.Locate(key, out var locations)) continue;
                var options = locations[0].Data!;
                var hash = key.AsSpan(third + 1);
                int end = hash.IndexOfAny('_', '.');
                if (end >= 0) hash = hash[..end];
                m_assetBundlePaths[ContentNaming.StreamNameOf(key[..first])] = string.Concat(options.BundleName, "/", hash, "/");
            }
        }
        return result;
    }

    /// <summary>Megabytes cut (not rounded) to two decimals: 0 for nothing; 1,048,575 bytes are 0.99, 1,572,864 are 1.5.</summary>
    public static float GetMB(long bytes)
    {
        if (bytes <= 0) return 0f;
        float megabytes = bytes * 9.536743e-7f;
        return (int)(megabytes * 100f) / 100f;
    }
}
