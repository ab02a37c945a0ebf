using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>The pointer or key input behind an event. Positions are in UI root coordinates (y down).</summary>
public sealed class InputEvent
{
    public float x { get; internal set; }
    public float y { get; internal set; }
    public Vector2 position => new(x, y);
    public PointerButton button { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click.</summary>
    public int clickCount { get; internal set; }
    public bool isDoubleClick => clickCount > 1;
    /// <summary>Wheel steps; positive scrolls the content up (towards its start).</summary>
    public float mouseWheelDelta { get; internal set; }
    public Key keyCode { get; internal set; }
    /// <summary>True for key events the toolkit repeats while the key is held.</summary>
    public bool isRepeat { get; internal set; }
    public bool shift { get; internal set; }
    public bool ctrl { get; internal set; }
    public bool alt { get; internal set; }

    internal void Reset()
    {
        x = y = 0;
        button = PointerButton.Left;
        clickCount = 0;
        mouseWheelDelta = 0;
        keyCode = Key.None;
        isRepeat = shift = ctrl = alt = false;
    }

    internal void CopyFrom(InputEvent other)
    {
        x = other.x;
        y = other.y;
        button = other.button;
        clickCount = other.clickCount;
        mouseWheelDelta = other.mouseWheelDelta;
        keyCode = other.keyCode;
        isRepeat = other.isRepeat;
        shift = other.shift;
        ctrl = other.ctrl;
        alt = other.alt;
    }
}
