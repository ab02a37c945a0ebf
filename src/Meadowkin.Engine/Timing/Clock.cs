namespace Meadowkin.Engine;

/// <summary>Frame time for one engine. Only the frame loop advances it; logic never reads wall time.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Largest scaled step a single frame may take, so a stall does not fast-forward the world.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a number >= 0.");
            _timeScale = value;
        }
    }

    /// <summary>
    /// Stops scaled time from the next frame on while true (a modal dialog is open): the game's clock, its
    /// fixed steps, animations and scaled waits stand still; real time goes on, and so does <see cref="UnpausedDeltaTime"/>.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Scaled seconds of this frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>This frame's scaled seconds as if the clock were not paused: what the UI's own animations run on.</summary>
    public float UnpausedDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedTime { get; private set; }
    double _fixedBacklog;

    internal void BeginFrame(double frameSeconds)
    {
        if (double.IsNaN(frameSeconds) || frameSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "Frame time must be a number >= 0.");
        UnscaledDeltaTime = (float)frameSeconds;
        RealTime += frameSeconds;
        UnpausedDeltaTime = (float)Math.Min(frameSeconds, MaximumDeltaTime) * _timeScale;
        FrameDeltaTime = Paused ? 0f : UnpausedDeltaTime;
        Time += FrameDeltaTime;
        _fixedBacklog += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame runs; bounded so a slow frame cannot spiral.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        int steps = (int)(_fixedBacklog / FixedDeltaTime + 1e-6);
        if (steps > MaximumFixedStepsPerFrame)
        {
            steps = MaximumFixedStepsPerFrame;
            _fixedBacklog = 0;
        }
        else
        {
            _fixedBacklog -= steps * FixedDeltaTime;
            if (_fixedBacklog < 0) _fixedBacklog = 0;
        }
        return steps;
    }

    internal void AdvanceFixedTime() => FixedTime += FixedDeltaTime;
}
