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

/// <summary>What the UI holds of the input, so that game code does not see it (<see cref="Input.Held"/>).</summary>
[Flags]
public enum InputHold
{
    None = 0,
    /// <summary>Keys and typed text (a text field has the focus).</summary>
    Keyboard = 1,
    /// <summary>Buttons, wheel, touches and movement of the pointer.</summary>
    Pointer = 2,
    /// <summary>Everything (a modal dialog is open).</summary>
    All = Keyboard | Pointer,
}

/// <summary>
/// This frame's input. Screen positions are in pixels with the origin at the bottom-left corner and y up.
/// Backends write it once per frame; game code reads it, and may take a key's press (<see cref="TakeKeyDown"/>).
/// What the UI holds (<see cref="Held"/>) game code
/// does not see: held keys read as up, held buttons as released, the wheel as still, and a held pointer stays
/// where it was when the hold began. The back key (Escape) is never held, because the system answers it.
/// The UI itself reads everything through <see cref="Unfiltered"/>.
/// </summary>
public sealed class Input
{
    const int KeyCount = (int)Key.Back + 1;
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _pressed = new bool[KeyCount];
    readonly bool[] _released = new bool[KeyCount];
    readonly bool[] _button = new bool[3];
    readonly bool[] _buttonPressed = new bool[3];
    readonly bool[] _buttonReleased = new bool[3];
    readonly StringBuilder _typed = new();
    readonly List<TouchPoint> _touches = [];
    static readonly TouchPoint[] NoTouches = [];
    Vector2 _pointer, _previousPointer, _heldPointer, _wheel;
    string _typedText = "";
    InputHold _held;

    public Input() => Unfiltered = new UnfilteredInput(this);

    /// <summary>Everything the backend wrote, whatever the UI holds: for the UI's own event processing.</summary>
    public UnfilteredInput Unfiltered { get; }

    /// <summary>What the UI holds now; set by the UI as dialogs open and close and text fields take the focus.</summary>
    public InputHold Held
    {
        get => _held;
        set
        {
            if ((value & InputHold.Pointer) != 0 && (_held & InputHold.Pointer) == 0) _heldPointer = _pointer;
            _held = value;
        }
    }

    bool KeysHeld => (_held & InputHold.Keyboard) != 0;
    bool PointerHeld => (_held & InputHold.Pointer) != 0;

    static bool IsSystemKey(Key key) => key is Key.Escape or Key.Back;

    public Vector2 PointerPosition => PointerHeld ? _heldPointer : _pointer;
    public Vector2 PointerDelta => PointerHeld ? Vector2.Zero : _pointer - _previousPointer;
    /// <summary>Wheel movement this frame; y > 0 scrolls up (away from the player).</summary>
    public Vector2 Wheel => PointerHeld ? Vector2.Zero : _wheel;
    public bool PointerPresent { get; private set; } = true;
    public IReadOnlyList<TouchPoint> Touches => PointerHeld ? NoTouches : _touches;
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => KeysHeld ? "" : _typedText;

    public bool GetKey(Key key) => _down[(int)key] && (!KeysHeld || IsSystemKey(key));
    public bool GetKeyDown(Key key) => _pressed[(int)key] && (!KeysHeld || IsSystemKey(key));
    public bool GetKeyUp(Key key) => _released[(int)key] && (!KeysHeld || IsSystemKey(key));

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> when there is one: readers after this call no longer see
    /// it, so one press does one thing (Escape closing a window does not also ask whether to quit).
    /// </summary>
    public bool TakeKeyDown(Key key)
    {
        if (!GetKeyDown(key)) return false;
        _pressed[(int)key] = false;
        return true;
    }

    public bool AnyKeyDown
    {
        get
        {
            if (!PointerHeld && Array.IndexOf(_buttonPressed, true) >= 0) return true;
            if (!KeysHeld) return Array.IndexOf(_pressed, true) >= 0;
            return _pressed[(int)Key.Escape] || _pressed[(int)Key.Back];
        }
    }

    public bool GetPointer(PointerButton button) => _button[(int)button] && !PointerHeld;
    public bool GetPointerDown(PointerButton button) => _buttonPressed[(int)button] && !PointerHeld;
    public bool GetPointerUp(PointerButton button) => _buttonReleased[(int)button] && !PointerHeld;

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

    float Pair(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;


    // Backend side.

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _previousPointer = _pointer;
        _wheel = Vector2.Zero;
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

    public void AddWheel(Vector2 delta) => _wheel += delta;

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

    /// <summary>The input as the backend wrote it, nothing held back: what the UI reads to raise its own events.</summary>
    public sealed class UnfilteredInput
    {
        readonly Input _input;

        internal UnfilteredInput(Input input) => _input = input;

        public Vector2 PointerPosition => _input._pointer;
        public bool PointerPresent => _input.PointerPresent;
        public Vector2 Wheel => _input._wheel;
        public string TypedText => _input._typedText;
        public bool GetKey(Key key) => _input._down[(int)key];
        public bool GetKeyDown(Key key) => _input._pressed[(int)key];
        public bool GetKeyUp(Key key) => _input._released[(int)key];
        public bool GetPointer(PointerButton button) => _input._button[(int)button];
        public bool GetPointerDown(PointerButton button) => _input._buttonPressed[(int)button];
        public bool GetPointerUp(PointerButton button) => _input._buttonReleased[(int)button];
    }
}
