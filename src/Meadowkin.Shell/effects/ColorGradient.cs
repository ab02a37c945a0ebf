/*
 * Turns a list of positioned colours into one blended colour for a given position. Parse checks
 * the text and hands its keys to the constructor, which checks range and order itself because
 * callers may also pass keys directly. Evaluate relies on those checks for its search, and the
 * arrays are not written after construction.
 */
using System.Globalization;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Colours at positions in [0, 1], blended linearly between neighbours; before the first key its colour, after
/// the last key its colour. Written as text: "0:#0B1A3A 0.25:#F0A060 0.5:#FFFFFF 1:#0B1A3A".
/// </summary>
public sealed class ColorGradient
{
    /// <summary>
    /// Runs parallel to _colors, holds at least one entry and never decreases.
    /// </summary>
    readonly float[] _times;
    readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A colour gradient needs at least one key.", nameof(keys));
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (time, color) = keys[i];
            // The negated test also rejects NaN, which fails both comparisons.
            if (!(time >= 0 && time <= 1)) throw new ArgumentOutOfRangeException(nameof(keys), time, $"Key {i} of a colour gradient lies at {time}, outside [0, 1].");
            // Equal positions pass, so two keys at 0.5 make a hard colour step there.
            if (i > 0 && time < _times[i - 1]) throw new ArgumentException($"Key {i} of a colour gradient ({time}) comes before key {i - 1} ({_times[i - 1]}); write keys in order.", nameof(keys));
            _times[i] = time;
            _colors[i] = color;
        }
    }

    public int KeyCount => _times.Length;

    public Color Evaluate(float time)
    {
        var times = _times;
        // NaN fails the comparison too and gets the first colour.
        if (!(time > times[0])) return _colors[0];
        int last = times.Length - 1;
        if (time >= times[last]) return _colors[last];
        // Here time lies strictly between the first and last keys, so the scan stops at the last
        // key at the latest and i - 1 stays valid.
        int i = 1;
        while (times[i] < time) i++;
        float span = times[i] - times[i - 1];
        // With keys at 0 and 0.25, time 0.1 gives 0.1 / 0.25 = 0.4, so 40 % of the way to the
        // later colour.
        float t = span > 0 ? (time - times[i - 1]) / span : 1f;
        return Color.LerpUnclamped(_colors[i - 1], _colors[i], t);
    }

    /// <summary>Reads "position:#RRGGBB[AA]" keys separated by spaces; every problem is reported at once, naming <paramref name="source"/>.</summary>
    public static ColorGradient Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var problems = new List<string>();
        var keys = new List<(float, Color)>();
        // A null separator splits at any white space, so tabs and line breaks work as well.
        var entries = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            int colon = entry.IndexOf(':');
            if (colon < 0)
            {
                problems.Add($"key {i + 1} '{entry}': write position:#RRGGBB");
                continue;
            }
            if (!float.TryParse(entry.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !(time >= 0 && time <= 1))
                problems.Add($"key {i + 1} '{entry}': the position must be a number in [0, 1]");
            else if (keys.Count > 0 && time < keys[^1].Item1)
                problems.Add($"key {i + 1} '{entry}': positions must not decrease");
            Color color = default;
            try { color = Color.FromHex(entry[(colon + 1)..]); }
            catch (FormatException e) { problems.Add($"key {i + 1} '{entry}': {e.Message}"); }
            // A key with a problem is added too, and the next position is compared with it; it
            // cannot reach the constructor, since any problem throws below.
            keys.Add((time, color));
        }
        if (entries.Length == 0) problems.Add("a colour gradient needs at least one key");
        if (problems.Count > 0)
            throw new FormatException($"Colour gradient '{source}' has {problems.Count} problem(s): {string.Join("; ", problems)}.");
        return new ColorGradient([.. keys]);
    }
}
