using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

/// <summary>Process-wide defaults of the toolkit; set them at start-up, before the UI is built.</summary>
public static class UIConfig
{
    /// <summary>The font of text without a font of its own; null uses the engine's default font.</summary>
    public static Font? defaultFont;

    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public static float touchDragSensitivity = 10f;

    /// <summary>Pixels the pointer may move between press and release and still click.</summary>
    public static float clickDragSensitivity = 4f;

    /// <summary>Seconds between two clicks that make a double click.</summary>
    public static float doubleClickTime = 0.35f;

    /// <summary>The colour laid under modal windows, over everything else.</summary>
    public static Color modalLayerColor = new(0.08f, 0.07f, 0.06f, 0.55f);

    public static bool bringWindowToFrontOnClick = true;

    /// <summary>Pixels one wheel step scrolls.</summary>
    public static float defaultScrollStep = 50f;

    /// <summary>Fraction of the scrolling speed kept after each 1/60 s once the pointer lets go.</summary>
    public static float defaultScrollDecelerationRate = 0.967f;

    public static bool defaultScrollBounceEffect = true;
    public static bool defaultScrollTouchEffect = true;

    public static Color inputCaretColor = new(0.15f, 0.15f, 0.15f);
    public static Color inputHighlightColor = new(0.35f, 0.55f, 0.95f, 0.45f);
    public static float inputCaretWidth = 2f;

    /// <summary>
    /// The address of the component tooltips show their text in (a label whose title shows it; with an
    /// auto-sized title the label grows around it); empty uses the built-in dark box.
    /// </summary>
    public static string tooltipsWin = "";

    /// <summary>Seconds the pointer rests on an object before its tooltip shows.</summary>
    public static float tooltipsDelay = 0.4f;

    /// <summary>Seconds a held key waits before it repeats, and between repeats.</summary>
    public static float keyRepeatDelay = 0.45f;
    public static float keyRepeatInterval = 0.05f;
}
