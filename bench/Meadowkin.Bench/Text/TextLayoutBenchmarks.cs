/*
 * Measures text layout against a bare sum of glyph advances. Setup generates the text, extracts
 * its code points for the baseline, and runs one layout so that later runs find their glyphs in
 * the atlas. The benchmarks share the font, layout object and output list.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine.Text;

namespace Meadowkin.Bench.Text;

/// <summary>
/// Laying out 2,000 CJK characters, wrapped and centred, with every glyph already in the atlas. The baseline
/// is the least any layout must do: one advance lookup per character.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    const int Characters = 2000;
    const float Size = 24;

    Font _font = null!;
    TextLayout _layout = null!;
    string _text = "";
    int[] _codepoints = [];
    readonly List<PlacedGlyph> _output = new(Characters);
    TextLayoutOptions _options;

    [GlobalSetup]
    public void Setup()
    {
        _font = new FontLocator().Locate();
        _layout = new TextLayout(new GlyphAtlas());
        var text = new StringBuilder(Characters + 40);
        for (int i = 0; i < Characters; i++)
        {
            // 7919 shares no factor with 6000, so the 2,000 characters are all different: i = 1
            // gives offset 1919, i = 2 gives 3838.
            text.Append((char)(0x4E00 + (i * 7919) % 6000));
            if (i % 97 == 96) text.Append('\n');
        }
        _text = text.ToString();
        _codepoints = new int[Characters];
        // Line breaks are skipped and n advances only for real characters, so the 20 breaks leave
        // exactly 2,000 code points.
        for (int i = 0, n = 0; i < _text.Length; i++)
            if (_text[i] != '\n') _codepoints[n++] = _text[i];
        _options = new TextLayoutOptions { MaxWidth = 800, Alignment = HorizontalAlignment.Center, LineSpacing = 4 };
        _layout.Layout(_text, _font, Size, _options, _output); // warm the atlas
    }

    [Benchmark(Baseline = true)]
    public float AdvancesOnly()
    {
        float pen = 0;
        for (int i = 0; i < _codepoints.Length; i++) pen += _font.GetAdvance(_codepoints[i], Size);
        return pen;
    }

    [Benchmark]
    public TextLayoutResult Measure() => _layout.Measure(_text, _font, Size, _options);

    [Benchmark]
    public TextLayoutResult Layout() => _layout.Layout(_text, _font, Size, _options, _output);
}
