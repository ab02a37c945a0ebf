using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Text with styles, pictures and links, written in the toolkit's markup or, with <see cref="GTextField.UBBEnabled"/>,
/// in UBB. Clicking a link raises <see cref="GObject.onClickLink"/> (bubbling) with the link's data as the event data.
/// </summary>
public class GRichTextField : GTextField
{
    public GRichTextField()
    {
        touchable = true;
        onClick.AddInternal(OnClickInternal);
    }

    /// <summary>The text as markup (the same as <see cref="GObject.text"/>).</summary>
    public string htmlText
    {
        get => text;
        set => text = value;
    }

    protected override string? Markup => UBBEnabled ? UBBParser.inst.Parse(_text) : _text;

    /// <summary>The links' data, in the order they appear.</summary>
    public IReadOnlyList<string> links
    {
        get
        {
            EnsureLayout(UIRuntime.Current.contentScaleFactor);
            return _content.Links;
        }
    }

    void OnClickInternal(EventContext context)
    {
        var local = RootToLocal(context.inputEvent.position);
        int link = LinkAt(local);
        if (link < 0) return;
        BubbleEvent(EventTypes.ClickLink, _content.Links[link]);
    }

    /// <summary>Raises the link event for link <paramref name="index"/> as a click would.</summary>
    public void ClickLink(int index)
    {
        var list = links;
        if ((uint)index >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {list.Count} links.");
        BubbleEvent(EventTypes.ClickLink, list[index]);
    }

    internal Rect LinkRect(int index)
    {
        foreach (var box in _layout.LinkBoxes)
            if (box.Index == index)
            {
                var origin = LayoutOrigin;
                float inv = 1f / LayoutScale;
                return new Rect(origin.X + box.X0 * inv, origin.Y + box.Y0 * inv, (box.X1 - box.X0) * inv, (box.Y1 - box.Y0) * inv);
            }
        return default;
    }
}
