using System.Diagnostics;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>Measures real frame time and, when a frame rate is set, waits out the rest of the frame.</summary>
internal sealed class FrameTimer
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _frameStart = -1;

    /// <summary>Waits until the frame is due and returns the seconds since the previous one began.</summary>
    public double Next(int targetFrameRate)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_frameStart < 0)
        {
            _frameStart = now;
            return targetFrameRate > 0 ? 1.0 / targetFrameRate : 1.0 / 60.0;
        }
        if (targetFrameRate > 0)
        {
            double due = _frameStart + 1.0 / targetFrameRate;
            if (due > now)
            {
                Raylib.WaitTime(due - now);
                now = _clock.Elapsed.TotalSeconds;
            }
        }
        double elapsed = now - _frameStart;
        _frameStart = now;
        return elapsed;
    }
}
