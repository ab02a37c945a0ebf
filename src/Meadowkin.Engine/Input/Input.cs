/*
 * Keeps the state of keyboard, pointer, wheel, touches and typed text for one frame. Held keys and
 * buttons, the pointer position and touches last until a setter changes them, while presses,
 * releases, wheel and text are collected from one BeginFrame to the next. A frame therefore has to
 * run in order: BeginFrame, then the backend's setters, then the game's reads; a setter called
 * just before BeginFrame loses its press or release. Nothing here locks, so writing and reading
 * must not overlap on different threads.
 */
using System.Numerics;
using System.Text;

namespace Meadowkin.Engine;

/// <summary>
/// The values index the key arrays, whose length comes from Back. Back must stay last, or keys
/// after it would fall outside the arrays.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    /// <summary>The system back action; on the desktop it arrives together with Escape.</summary>
    Back,
}

/// <summary>
/// The values index arrays of three slots, so another button needs longer arrays too.
/// </summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// This frame's input. Screen positions are in pixels with the origin at the bottom-left corner and y up.
/// Backends write it once per frame; game code only reads.
/// </summary>
public sealed class Input
{
    const int KeyCount = (int)Key.Back + 1;
    /// <summary>
    /// Held state, kept across frames; the two arrays below hold only the changes since BeginFrame.
    /// </summary>
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _pressed = new bool[KeyCount];
    readonly bool[] _released = new bool[KeyCount];
    readonly bool[] _button = new bool[3];
    readonly bool[] _buttonPressed = new bool[3];
    readonly bool[] _buttonReleased = new bool[3];
    readonly StringBuilder _typed = new();
    readonly List<TouchPoint> _touches = [];
    Vector2 _pointer, _previousPointer;
    string _typedText = "";

    public Vector2 PointerPosition => _pointer;
    /// <summary>
    /// Covers all moves of the frame, since the previous position changes only in BeginFrame:
    /// moving from x 10 to 12 and then to 15 gives 5.
    /// </summary>
    public Vector2 PointerDelta => _pointer - _previousPointer;
    /// <summary>Wheel movement this frame; y > 0 scrolls up (away from the player).</summary>
    public Vector2 Wheel { get; private set; }
    public bool PointerPresent { get; private set; } = true;
    /// <summary>
    /// A view of the live list, so its contents change with the next SetTouches.
    /// </summary>
    public IReadOnlyList<TouchPoint> Touches => _touches;
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typedText;

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKeyUp(Key key) => _released[(int)key];
    /// <summary>
    /// Counts pointer buttons as well as keys, but not touches.
    /// </summary>
    public bool AnyKeyDown => Array.IndexOf(_pressed, true) >= 0 || Array.IndexOf(_buttonPressed, true) >= 0;

    public bool GetPointer(PointerButton button) => _button[(int)button];
    public bool GetPointerDown(PointerButton button) => _buttonPressed[(int)button];
    public bool GetPointerUp(PointerButton button) => _buttonReleased[(int)button];

    /// <summary>"Horizontal" and "Vertical" from the arrow keys and WASD, in [-1, 1]; "Mouse ScrollWheel" from the wheel.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Pair(Key.Right, Key.D) - Pair(Key.Left, Key.A),
        "Vertical" => Pair(Key.Up, Key.W) - Pair(Key.Down, Key.S),
        "Mouse ScrollWheel" => Wheel.Y,
        "Mouse X" => PointerDelta.X,
        "Mouse Y" => PointerDelta.Y,
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Known: Horizontal, Vertical, Mouse ScrollWheel, Mouse X, Mouse Y.", nameof(axis)),
    };

    /// <summary>
    /// Two keys for one direction still give 1, which keeps an axis within [-1, 1]; opposite
    /// directions held together cancel to 0.
    /// </summary>
    float Pair(Key a, Key b) => _down[(int)a] || _down[(int)b] ? 1f : 0f;

    // Backend side.

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        // Taken before the new position arrives, so the delta is zero until the pointer moves.
        _previousPointer = _pointer;
        Wheel = Vector2.Zero;
        if (_typed.Length > 0) _typed.Clear();
        _typedText = "";
    }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        // A repeated report of the same state is no new press, so keyboard auto-repeat does not
        // set GetKeyDown again. A press and release within one frame set both edge flags, though
        // GetKey is already false.
        if (_down[i] == down) return;
        _down[i] = down;
        if (down) _pressed[i] = true; else _released[i] = true;
    }

    public void SetPointerPosition(Vector2 position, bool present = true)
    {
        _pointer = position;
        PointerPresent = present;
    }

    public void SetPointerButton(PointerButton button, bool down)
    {
        int i = (int)button;
        // Same rule as for keys: only a change of state counts as a press or release.
        if (_button[i] == down) return;
        _button[i] = down;
        if (down) _buttonPressed[i] = true; else _buttonReleased[i] = true;
    }

    /// <summary>
    /// Adds up, as several wheel events can arrive in one frame.
    /// </summary>
    public void AddWheel(Vector2 delta) => Wheel += delta;

    public void AddTypedText(string text)
    {
        _typed.Append(text);
        // The string is built on writing, so reading TypedText allocates nothing.
        _typedText = _typed.ToString();
    }

    public void AddTypedChar(int codepoint)
    {
        // ConvertFromUtf32 throws for surrogates and for values outside Unicode, so these are
        // dropped first, along with zero. A code point above 0xFFFF adds two chars.
        if (codepoint <= 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
        _typedText = _typed.ToString();
    }

    /// <summary>
    /// Replaces the whole set. BeginFrame leaves touches alone, so when the last finger lifts the
    /// backend must pass an empty sequence.
    /// </summary>
    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}
