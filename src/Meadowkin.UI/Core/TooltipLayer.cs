using System.Numerics;

namespace Meadowkin.UI;

/// <summary>
/// The root's tooltip: after the pointer rests <see cref="UIConfig.tooltipsDelay"/> seconds on an object with
/// tooltip text, the tooltip shows that text beside the pointer, kept inside the root. It goes when the pointer
/// leaves the object or presses; after a press it comes back only once the pointer has left and returned.
/// </summary>
internal sealed class TooltipLayer(GRoot root)
{
    /// <summary>Where the tooltip sits from the pointer, in screen pixels (the cursor does not scale with the UI).</summary>
    static readonly Vector2 Offset = new(12, 22);

    GObject? _owner;
    float _rested;
    bool _pressed;
    GObject? _shown;
    GObject? _defaultTip;
    string? _defaultTipUrl;

    public GObject? shown => _shown is { parent: not null } ? _shown : null;

    /// <summary>Once a frame: <paramref name="owner"/> is the innermost object under the pointer with tooltip text.</summary>
    public void Track(GObject? owner, bool pressed, float delta, Vector2 pointer)
    {
        if (!ReferenceEquals(owner, _owner))
        {
            if (_owner != null) Hide();
            _owner = owner;
            _rested = 0;
            _pressed = false;
        }
        if (_owner is null) return;
        if (pressed)
        {
            Hide();
            _pressed = true;
            return;
        }
        if (_pressed || shown != null) return;
        _rested += delta;
        if (_rested >= UIConfig.tooltipsDelay) Show(DefaultTip(_owner.tooltips), pointer);
    }

    /// <summary>The tooltip showing <paramref name="text"/>: the component of <see cref="UIConfig.tooltipsWin"/>, else the built-in one.</summary>
    public GObject DefaultTip(string text)
    {
        var url = UIConfig.tooltipsWin;
        if (_defaultTip is null || _defaultTip.isDisposed || url != _defaultTipUrl)
        {
            _defaultTipUrl = url;
            _defaultTip = (string.IsNullOrEmpty(url) ? null : UIPackage.CreateObjectFromURL(url)) ?? new DefaultTooltip();
        }
        _defaultTip.text = text;
        // A label whose title sizes itself: the label grows around it, keeping the title's margins.
        if (_defaultTip is GLabel label && label.GetChild("title") is GTextField { autoSize: AutoSizeType.Both } title)
        {
            _ = title.textWidth;
            label.SetSize(title.x * 2 + title.width, title.y * 2 + title.height);
        }
        return _defaultTip;
    }

    public void Show(GObject tip, Vector2 pointer)
    {
        if (_shown != null && !ReferenceEquals(_shown, tip)) Hide();
        _shown = tip;
        tip.touchable = false;
        // The highest sorting order keeps it above windows and pop-ups added while it shows.
        tip.sortingOrder = int.MaxValue;
        if (tip is GComponent c) c.EnsureBoundsCorrect();
        root.AddChild(tip);
        var offset = Offset / root.runtime.contentScaleFactor;
        float x = pointer.X + offset.X, y = pointer.Y + offset.Y;
        // Past the right or bottom edge it flips to the pointer's other side; it never leaves the root.
        if (x + tip.width > root.width) x = pointer.X - tip.width - 1;
        if (y + tip.height > root.height) y = pointer.Y - tip.height - 1;
        tip.SetXY(MathF.Round(Math.Clamp(x, 0, Math.Max(0, root.width - tip.width))), MathF.Round(Math.Clamp(y, 0, Math.Max(0, root.height - tip.height))));
    }

    public void Hide()
    {
        if (_shown is { parent: not null } tip) root.RemoveChild(tip);
        _shown = null;
    }
}
