namespace Meadowkin.Shell;

public partial class StreamMgr
{
    const string BundleMarker = ".bundle";

    /// <summary>
    /// Every key of every locator of the catalog, in catalog order; bundle keys ("group_x_y_hash.bundle") also fill
    /// the stream path map: the group in title case without "-" and with "." as "/" maps to bundle name/hash/.
    /// </summary>
    public List<object> GetDownloadKeys()
    {
        var catalog = Catalog ?? throw new InvalidOperationException("StreamMgr.Catalog is not set: the content catalog service must be in place before the keys are collected.");
        var result = new List<object>();
        foreach (var locator in catalog.Locators)
            foreach (var key in locator.Keys)
            {
                result.Add(key);
                if (key is not string text || text.Length == 0 || !text.Contains(BundleMarker, StringComparison.Ordinal)) continue;
                var parts = text.Split('_');
                if (parts.Length < 4) continue;
                if (!locator.Locate(key, out var locations) || locations.Count == 0) continue;
                var options = locations[0].Data;
                if (options is null) continue; // a key that only looks like a bundle's: no bundle to name
                var hash = parts[3];
                int dot = hash.IndexOf('.');
                if (dot >= 0) hash = hash[..dot];
                m_assetBundlePaths[ContentNaming.StreamNameOf(parts[0])] = options.BundleName + "/" + hash + "/";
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
