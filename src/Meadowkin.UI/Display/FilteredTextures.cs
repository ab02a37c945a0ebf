/*
 * Keeps recoloured copies of a texture in a list tied weakly to the source, one entry per filter
 * object, with a null filter standing for grey. Both entry points go through Get, which returns
 * the matching copy while the filter and source versions still agree, refills it when they do not,
 * or creates and stores a new one. Fill computes the pixels.
 */
using System.Runtime.CompilerServices;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Grey and colour-filtered copies of textures, made on the CPU once per texture, filter and texture version,
/// so both backends draw filtered UI without special shaders.
/// </summary>
internal static class FilteredTextures
{
    sealed class Entry
    {
        public object? Filter;    // null: grey
        public int FilterVersion;
        public int SourceVersion;
        public Texture2D Copy = null!;
    }

    /// <summary>
    /// Weak keys let a source be collected along with its list, so caching does not keep it alive.
    /// </summary>
    static readonly ConditionalWeakTable<Texture2D, List<Entry>> Cache = new();

    public static Texture2D Gray(Texture2D source) => Get(source, null, 0);

    public static Texture2D Filtered(Texture2D source, ColorFilter filter) => Get(source, filter, filter.version);

    static Texture2D Get(Texture2D source, ColorFilter? filter, int filterVersion)
    {
        var entries = Cache.GetOrCreateValue(source);
        // The list is its own lock, so work on one source does not block work on another.
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!ReferenceEquals(e.Filter, filter)) continue;
                if (e.FilterVersion == filterVersion && e.SourceVersion == source.Version && !e.Copy.IsDestroyed) return e.Copy;
                // Refilling in place keeps one copy per filter however often its matrix changes,
                // and earlier holders of that copy see the new pixels.
                Fill(e.Copy, source, filter);
                e.FilterVersion = filterVersion;
                e.SourceVersion = source.Version;
                return e.Copy;
            }
            var copy = new Texture2D(source.Width, source.Height, source.Name + (filter is null ? " (grey)" : " (filtered)"))
            {
                FilterMode = source.FilterMode,
                WrapMode = source.WrapMode,
            };
            Fill(copy, source, filter);
            entries.Add(new Entry { Filter = filter, FilterVersion = filterVersion, SourceVersion = source.Version, Copy = copy });
            return copy;
        }
    }

    static void Fill(Texture2D copy, Texture2D source, ColorFilter? filter)
    {
        var src = source.PixelData;
        var dst = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            if (filter is null)
            {
                // Adding 0.5 before the cast rounds to nearest: pure red gives 76.245 + 0.5,
                // stored as 76.
                byte g = (byte)Math.Clamp((int)(0.299f * src[i] + 0.587f * src[i + 1] + 0.114f * src[i + 2] + 0.5f), 0, 255);
                dst[i] = dst[i + 1] = dst[i + 2] = g;
                dst[i + 3] = src[i + 3];
            }
            else
            {
                var c = filter.Apply(Color.FromBytes(src[i], src[i + 1], src[i + 2], src[i + 3]));
                dst[i] = c.R8;
                dst[i + 1] = c.G8;
                dst[i + 2] = c.B8;
                dst[i + 3] = c.A8;
            }
        }
        copy.SetPixelData(dst);
        copy.Apply();
    }
}
