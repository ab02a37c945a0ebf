/*
 * Starts the built game with dotnet as a child process, so static state in the test process does
 * not reach it, and hands back its exit code and text. The colour helpers serve pixel checks on
 * images, where 8-bit storage makes exact float comparison unreliable.
 */
using System.Diagnostics;
using Meadowkin.Engine;

namespace Meadowkin.App.Tests;

/// <summary>Runs the game as a process and reads pixels of its screenshots.</summary>
internal static class AppProcess
{
    public static (int Code, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meadowkin.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained while the game runs; a full pipe would block it and end in the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("The game did not end within 60 s.");
        }
        // Standard error follows all of standard output, so the order between the two is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static Color Round(Color c) => Color.FromBytes(B(c.R), B(c.G), B(c.B), B(c.A));
    static byte B(float v) => (byte)Math.Round(v * 255);

    /// <summary>Pixels within <paramref name="tolerance"/> of <paramref name="target"/> in a rectangle (rows counted from the bottom).</summary>
    public static int CountNear(Texture2D image, Color target, int x0, int y0, int w, int h, float tolerance = 0.03f)
    {
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = image.GetPixel(x, y);
                // Each channel is checked alone and alpha is ignored; 0.03 is about 7 steps of
                // 255.
                if (MathF.Abs(c.R - target.R) <= tolerance && MathF.Abs(c.G - target.G) <= tolerance && MathF.Abs(c.B - target.B) <= tolerance)
                    count++;
            }
        return count;
    }
}
