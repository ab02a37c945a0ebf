/*
 * Copies raylib's device state into an Input object once per Poll call. A table built at type
 * initialization pairs engine keys with raylib keys, and one engine key may appear in several
 * pairs. Poll merges those pairs in a shared scratch array before reporting, then passes on
 * pointer, buttons, wheel and typed characters. The scratch array is static and unlocked, so calls
 * must not overlap.
 */
using System.Numerics;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>Moves raylib's polled keyboard, mouse and text state into the engine's input, y flipped to bottom-up.</summary>
internal static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>();
        // Adding i works only while letters, digits and function keys have consecutive values in
        // both enums; i = 2 gives Key.A + 2 and KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) keys.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) keys.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        keys.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            // The desktop's back action is Escape.
            (Key.Back, KeyboardKey.Escape),
        ]);
        return [.. keys];
    }

    /// <summary>
    /// Indexed by the Key value. Key.Back must stay the highest key in the table, or Poll indexes
    /// past the end.
    /// </summary>
    static readonly bool[] Down = new bool[(int)Key.Back + 1];

    public static void Poll(Input input, int screenHeight)
    {
        // Without this, a key held in an earlier poll would stay down.
        Array.Clear(Down);
        foreach (var (key, rl) in Keys)
            if (Raylib.IsKeyDown(rl)) Down[(int)key] = true;
        // Reported after merging, once per key: with Enter held and KpEnter up, reporting pair by
        // pair would let the second pair cancel the first. Index 0 is not reported.
        for (int k = 1; k < Down.Length; k++) input.SetKey((Key)k, Down[k]);

        var mouse = Raylib.GetMousePosition();
        // With a height of 600, a mouse Y of 0 becomes 600 and 600 becomes 0.
        input.SetPointerPosition(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsCursorOnScreen());
        input.SetPointerButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddWheel(wheel);

        // GetCharPressed takes one character off a queue and returns 0 when it is empty, so the
        // loop delivers everything typed since the last poll, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddTypedChar(c);
    }
}
