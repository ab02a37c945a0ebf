using System.Numerics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Bench.Rendering;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// Drawing benchmarks share the one window a process may have, so both sides of each comparison run in
/// this process, one after the other; memory is measured too.
/// </summary>
public sealed class WindowConfig : ManualConfig
{
    public WindowConfig()
    {
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("window"));
        AddDiagnoser(MemoryDiagnoser.Default);
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}

/// <summary>A 1280x720 window with an engine and an orthographic camera of 100 pixels per unit.</summary>
internal static class BenchWindow
{
    public const int Width = 1280, Height = 720;

    public static (Engine Engine, DesktopBackend Backend) Open()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            throw new InvalidOperationException("The rendering benchmarks need a display: run them under xvfb-run -a.");
        var backend = new DesktopBackend(new DesktopBackendOptions
        {
            Title = "bench", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0, Resizable = false,
        });
        var engine = new Engine(backend);
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        o.AddComponent<Camera>().OrthographicSize = Height / 200f;
        return (engine, backend);
    }

    /// <summary>A draw list quad as raylib's source and destination rectangles (axis-aligned quads only).</summary>
    public static (Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Dest) ToRaylib(in DrawCommand c, int textureWidth, int textureHeight)
    {
        var r = c.Quad.BoundingRect;
        var source = new Raylib_cs.Rectangle(c.Uv.X * textureWidth, c.Uv.Y * textureHeight,
            (c.Uv.Z - c.Uv.X) * textureWidth, (c.Uv.W - c.Uv.Y) * textureHeight);
        var dest = new Raylib_cs.Rectangle(r.X, Height - r.YMax, r.Width, r.Height);
        return (source, dest);
    }
}
