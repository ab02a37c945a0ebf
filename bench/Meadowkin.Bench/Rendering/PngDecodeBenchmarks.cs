using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using StbImageSharp;

namespace Meadowkin.Bench.Rendering;

/// <summary>
/// Decoding a 1024 × 1024 UI atlas page as the content build writes it (soft shapes on transparency), with the
/// general decoder against the fast path the engine takes for this kind of PNG.
/// </summary>
[MemoryDiagnoser]
public class PngDecodeBenchmarks
{
    const int Side = 1024;
    byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        var rgba = new byte[Side * Side * 4];
        var random = new Random(3);
        for (int n = 0; n < 60; n++)
        {
            int cx = random.Next(Side), cy = random.Next(Side), r = random.Next(20, 120);
            byte red = (byte)random.Next(256), green = (byte)random.Next(256), blue = (byte)random.Next(256);
            for (int y = Math.Max(0, cy - r); y < Math.Min(Side, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x < Math.Min(Side, cx + r); x++)
                {
                    int d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                    if (d2 >= r * r) continue;
                    int i = (y * Side + x) * 4;
                    rgba[i] = red;
                    rgba[i + 1] = (byte)(green - (y - cy) / 2);
                    rgba[i + 2] = blue;
                    rgba[i + 3] = (byte)(255 - 255 * d2 / (r * r) / 3);
                }
        }
        _png = PngCodec.Encode(rgba, Side, Side);
    }

    [Benchmark(Baseline = true)]
    public int GeneralDecoder() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int FastPath() => PngFastDecoder.TryDecode(_png, out var rgba, out _, out _) ? rgba.Length : 0;
}
