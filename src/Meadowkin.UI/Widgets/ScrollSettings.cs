/*
 * Keeps a scroll pane's options as plain fields, which hold their defaults until code sets them or
 * Read overwrites one per tag.
 */
namespace Meadowkin.UI;

/// <summary>How a scroll pane behaves; read from a package or given in code.</summary>
public sealed class ScrollSettings
{
    public bool bouncebackEffect = UIConfig.defaultScrollBounceEffect;
    public bool inertia = true;
    public bool snapToItem;
    public bool pageMode;
    public ScrollBarDisplayType scrollBarDisplay = ScrollBarDisplayType.Default;

    /// <summary>
    /// Takes one value from the buffer when it returns true and nothing when it returns false, so
    /// the caller still has the unknown tag's data ahead of it.
    /// </summary>
    internal bool Read(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Bounce: bouncebackEffect = buffer.ReadBool(); return true;
            case LayoutTag.Inertia: inertia = buffer.ReadBool(); return true;
            case LayoutTag.SnapToItem: snapToItem = buffer.ReadBool(); return true;
            case LayoutTag.PageMode: pageMode = buffer.ReadBool(); return true;
            case LayoutTag.ScrollBar: scrollBarDisplay = (ScrollBarDisplayType)buffer.ReadByte(); return true;
            default: return false;
        }
    }
}
