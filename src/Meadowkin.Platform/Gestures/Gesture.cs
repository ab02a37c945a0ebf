using System.Numerics;

namespace Meadowkin.Platform;

/// <summary>Where a gesture is: not running, begun, changed since the last event, cancelled, ended (4).</summary>
public enum GestureState
{
    Idle = 0,
    Began = 1,
    Changed = 2,
    Cancelled = 3,
    Ended = 4,
}

/// <summary>
/// A gesture recognised from the pointer or touches. One object per recognizer and kind is reused from
/// gesture to gesture: read it during the event, or keep it and read it each frame while it runs.
/// Positions are screen pixels, origin bottom-left.
/// </summary>
public abstract class Gesture
{
    public GestureState State { get; internal set; }
    /// <summary>Where the gesture is now (the middle of the fingers for a pinch).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public int FingerCount { get; internal set; }
    /// <summary>Seconds (unscaled) since the gesture began.</summary>
    public float ElapsedTime { get; internal set; }
    public GestureRecognizer Recognizer { get; internal set; } = null!;

    public bool IsRunning => State is GestureState.Began or GestureState.Changed;
}

/// <summary>One finger (or the pressed pointer) moving across the screen.</summary>
public sealed class DragGesture : Gesture
{
    /// <summary>Movement since the previous frame; zero in a frame without movement.</summary>
    public Vector2 DeltaMove { get; internal set; }
    /// <summary>Movement since the finger went down.</summary>
    public Vector2 TotalMove { get; internal set; }

    public override string ToString() => $"drag {State} at {Position}, moved {DeltaMove}";
}

/// <summary>Two fingers moving apart or together; on the desktop the wheel stands in for them.</summary>
public sealed class PinchGesture : Gesture
{
    /// <summary>Change of the distance between the fingers since the previous frame, in pixels (positive: apart).</summary>
    public float Delta { get; internal set; }
    /// <summary>Distance between the fingers now (0 for the wheel).</summary>
    public float Gap { get; internal set; }

    public override string ToString() => $"pinch {State} at {Position}, delta {Delta}";
}

public enum FingerPhase { Down, Moved, Up }

/// <summary>A finger (or the left pointer button, finger 0) going down, moving or going up.</summary>
public sealed class FingerEvent
{
    public int Finger { get; internal set; }
    public FingerPhase Phase { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 DeltaMove { get; internal set; }
    public GestureRecognizer Recognizer { get; internal set; } = null!;

    public override string ToString() => $"finger {Finger} {Phase} at {Position}";
}

public delegate void GestureEventHandler(Gesture gesture);

public delegate void FingerEventHandler(FingerEvent fingerEvent);
