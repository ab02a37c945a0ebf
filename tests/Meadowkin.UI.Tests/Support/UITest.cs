using System.Numerics;
using System.Runtime.CompilerServices;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests.Text;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI.Tests;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A headless engine (1280x720, 1/50 s frames) with its UI at scale 1, so UI coordinates are screen pixels from
/// the top-left. Text uses the test font (16 px: ascent 12, descent 4, ASCII advance 8), falling back to the
/// machine's Chinese font for everything else.
/// </summary>
internal sealed class UITest : IDisposable
{
    public const double Frame = 0.02;

    [ModuleInitializer]
    internal static void UseTestFont()
    {
        var font = Font.Load(WriteTemp(TestFontBuilder.Build(), "ui-test-font.ttf"));
        font.Fallback = new FontLocator().Locate();
        UIConfig.defaultFont = font;
    }

    static string WriteTemp(byte[] data, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "meadowkin-ui-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    public UITest(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(Frame, width, height);
        Engine = new Engine(Backend);
        Runtime = UIRuntime.For(Engine);
    }

    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public UIRuntime Runtime { get; }
    public GRoot Root => Runtime.root;

    public void Ticks(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>A UI point as the engine's screen position (y up).</summary>
    public Vector2 Screen(Vector2 ui) => new(ui.X * Runtime.contentScaleFactor, Engine.Screen.Height - ui.Y * Runtime.contentScaleFactor);

    /// <summary>Runs one frame with input set at its start, as a backend would.</summary>
    public void Frame_(Action<Input> input)
    {
        Backend.At(Engine.Clock.FrameCount + 1, input);
        Ticks();
    }

    public void MoveTo(Vector2 ui) => Frame_(i => i.SetPointerPosition(Screen(ui)));

    public void Press(Vector2 ui, PointerButton button = PointerButton.Left) =>
        Frame_(i => { i.SetPointerPosition(Screen(ui)); i.SetPointerButton(button, true); });

    public void Release(Vector2 ui, PointerButton button = PointerButton.Left) =>
        Frame_(i => { i.SetPointerPosition(Screen(ui)); i.SetPointerButton(button, false); });

    public void Click(Vector2 ui, PointerButton button = PointerButton.Left)
    {
        Press(ui, button);
        Release(ui, button);
    }

    public void Click(GObject obj) => Click(Center(obj));

    public static Vector2 Center(GObject obj) => obj.LocalToRoot(new Vector2(obj.width / 2, obj.height / 2));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Key(Key key, bool ctrl = false, bool shift = false)
    {
        Frame_(i =>
        {
            if (ctrl) i.SetKey(Meadowkin.Engine.Key.LeftControl, true);
            if (shift) i.SetKey(Meadowkin.Engine.Key.LeftShift, true);
            i.SetKey(key, true);
        });
        Frame_(i =>
        {
            i.SetKey(key, false);
            i.SetKey(Meadowkin.Engine.Key.LeftControl, false);
            i.SetKey(Meadowkin.Engine.Key.LeftShift, false);
        });
    }

    public void Type(string text) => Frame_(i => i.AddTypedText(text));

    public void Dispose() => Engine.Dispose();
}
