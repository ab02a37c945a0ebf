using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A component that shows a title (its "title" child) and an icon (its "icon" child).</summary>
public class GLabel : GComponent, IColorGear
{
    GObject? _titleObject, _iconObject;

    public GObject? titleObject => _titleObject;
    public GObject? iconObject => _iconObject;

    /// <summary>
    /// Follows nested labels down to the text field, so a title that is itself a label still yields
    /// its field; null when the chain ends in something else.
    /// </summary>
    internal GTextField? TitleField => _titleObject as GTextField ?? (_titleObject as GLabel)?.TitleField;

    public string title
    {
        get => _titleObject?.text ?? "";
        set
        {
            if (_titleObject != null) _titleObject.text = value ?? "";
            // Runs even when there is no title object to receive the text.
            UpdateGear(GearBase.Text);
        }
    }

    public override string text
    {
        get => title;
        set => title = value;
    }

    public override string icon
    {
        get => _iconObject?.icon ?? "";
        set
        {
            if (_iconObject != null) _iconObject.icon = value ?? "";
            UpdateGear(GearBase.Icon);
        }
    }

    public Color titleColor
    {
        get => TitleField?.color ?? Color.Black;
        set
        {
            if (TitleField is { } t) t.color = value;
            UpdateGear(GearBase.Color);
        }
    }

    public Color color
    {
        get => titleColor;
        set => titleColor = value;
    }

    public int titleFontSize
    {
        get => TitleField?.fontSize ?? 0;
        set
        {
            if (TitleField is { } t) t.fontSize = value;
        }
    }

    public override void ConstructExtension(ByteBuffer buffer)
    {
        base.ConstructExtension(buffer);
        FindParts();
    }

    /// <summary>
    /// Must be called again after a child named title or icon is added, replaced or renamed,
    /// because the references are kept and not looked up on use.
    /// </summary>
    public void FindParts()
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
    }

    internal override bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Title: title = buffer.ReadS() ?? ""; return true;
            case LayoutTag.Icon: icon = buffer.ReadS() ?? ""; return true;
            case LayoutTag.TitleColor: titleColor = buffer.ReadColor(); return true;
            case LayoutTag.TitleFontSize: titleFontSize = buffer.ReadFontSize(); return true;
            default: return base.ReadInstanceTag(tag, buffer);
        }
    }
}
