/*
 * Adjusts the owner by the change in its target instead of computing a layout afresh. The
 * constructor registers the item in the target's list of dependents; TargetMoved and TargetResized
 * then run through the definitions, gather their effect in local x, y, w and h, and pass the
 * result to Apply in one go. The target's last known size is kept between calls, because percent
 * relations need the ratio of new to old. Dispose unregisters the item from the owner's side,
 * while TargetDisposed handles the target going first.
 */
namespace Meadowkin.UI;

/// <summary>The relations of one owner to one target, applied when the target moves or changes size.</summary>
public sealed class RelationItem
{
    readonly GObject _owner;
    readonly List<(RelationType Type, bool Percent)> _defs = [];
    /// <summary>
    /// The size percent relations scale from; refreshed when a definition is added and on each
    /// resize.
    /// </summary>
    float _targetWidth, _targetHeight;

    internal RelationItem(GObject owner, GObject target)
    {
        _owner = owner;
        this.target = target;
        _targetWidth = target.width;
        _targetHeight = target.height;
        (target._relationDependents ??= []).Add(this);
    }

    public GObject target { get; private set; }
    internal GObject owner => _owner;
    public bool isEmpty => _defs.Count == 0;

    internal void Add(RelationType type, bool percent)
    {
        // Size is stored as Width and Height, so it never appears in _defs and the switches below
        // need no case for it.
        if (type == RelationType.Size)
        {
            Add(RelationType.Width, percent);
            Add(RelationType.Height, percent);
            return;
        }
        // A type is held once. Adding it again changes nothing, not even its percent flag.
        for (int i = 0; i < _defs.Count; i++)
            if (_defs[i].Type == type) return;
        _defs.Add((type, percent));
        _targetWidth = target.width;
        _targetHeight = target.height;
    }

    internal void Remove(RelationType type)
    {
        if (type == RelationType.Size)
        {
            Remove(RelationType.Width);
            Remove(RelationType.Height);
            return;
        }
        for (int i = _defs.Count - 1; i >= 0; i--)
            if (_defs[i].Type == type) _defs.RemoveAt(i);
    }

    /// <summary>
    /// The percent flag plays no part here: a move shifts the target's edges equally, so its offset
    /// is passed on whole. Width and Height have no case because a move leaves the size alone.
    /// </summary>
    internal void TargetMoved(float dx, float dy)
    {
        // A parent's own position does not move its children within it.
        if (ReferenceEquals(target, _owner.parent) || _owner.isDisposed) return;
        float x = _owner.x, y = _owner.y, w = _owner._rawWidth, h = _owner._rawHeight;
        for (int i = 0; i < _defs.Count; i++)
        {
            switch (_defs[i].Type)
            {
                case RelationType.Left_Left or RelationType.Left_Center or RelationType.Left_Right
                    or RelationType.Center_Center or RelationType.Right_Left or RelationType.Right_Center or RelationType.Right_Right:
                    x += dx;
                    break;
                case RelationType.Top_Top or RelationType.Top_Middle or RelationType.Top_Bottom
                    or RelationType.Middle_Middle or RelationType.Bottom_Top or RelationType.Bottom_Middle or RelationType.Bottom_Bottom:
                    y += dy;
                    break;
                case RelationType.LeftExt_Left or RelationType.LeftExt_Right:
                    // The left edge moves while the right one stays: x 10 and width 100 with dx 5
                    // give x 15 and width 95, so the right edge remains at 110.
                    x += dx;
                    w -= dx;
                    break;
                case RelationType.RightExt_Left or RelationType.RightExt_Right:
                    w += dx;
                    break;
                case RelationType.TopExt_Top or RelationType.TopExt_Bottom:
                    y += dy;
                    h -= dy;
                    break;
                case RelationType.BottomExt_Top or RelationType.BottomExt_Bottom:
                    h += dy;
                    break;
            }
        }
        Apply(x, y, w, h);
    }

    internal void TargetResized(float dw, float dh)
    {
        // The parent is not excluded as it is in TargetMoved, since a change in its size does
        // concern its children.
        if (_owner.isDisposed) return;
        // The old size must be read before the fields are overwritten; the ratios below depend on
        // it.
        float oldW = _targetWidth, oldH = _targetHeight;
        _targetWidth = target.width;
        _targetHeight = target.height;
        float x = _owner.x, y = _owner.y, w = _owner._rawWidth, h = _owner._rawHeight;
        for (int i = 0; i < _defs.Count; i++)
        {
            var (type, percent) = _defs[i];
            // An old size of zero gives a ratio of 1, which avoids dividing by zero and leaves
            // percent values as they are. From 200 to 300 the ratio is 1.5, so a percent x of 40
            // becomes 60.
            float sx = oldW > 0 ? _targetWidth / oldW : 1, sy = oldH > 0 ? _targetHeight / oldH : 1;
            switch (type)
            {
                // Resizing leaves the target's left edge in place, so only a percent relation has
                // anything to do.
                case RelationType.Left_Left or RelationType.Right_Left:
                    if (percent) x *= sx;
                    break;
                case RelationType.Left_Center or RelationType.Center_Center or RelationType.Right_Center:
                    // The target's centre shifts by half the growth: from 200 to 300 wide, x grows
                    // by 50.
                    x = percent ? x * sx : x + dw / 2;
                    break;
                case RelationType.Left_Right or RelationType.Right_Right:
                    x = percent ? x * sx : x + dw;
                    break;
                case RelationType.Top_Top or RelationType.Bottom_Top:
                    if (percent) y *= sy;
                    break;
                case RelationType.Top_Middle or RelationType.Middle_Middle or RelationType.Bottom_Middle:
                    y = percent ? y * sy : y + dh / 2;
                    break;
                case RelationType.Top_Bottom or RelationType.Bottom_Bottom:
                    y = percent ? y * sy : y + dh;
                    break;
                case RelationType.Width:
                    w = percent ? w * sx : w + dw;
                    break;
                case RelationType.Height:
                    h = percent ? h * sy : h + dh;
                    break;
                // The Ext types ignore percent. Those tied to the target's left or top edge are
                // missing here because that edge does not move on a resize.
                case RelationType.LeftExt_Right:
                    x += dw;
                    w -= dw;
                    break;
                case RelationType.RightExt_Right:
                    w += dw;
                    break;
                case RelationType.TopExt_Bottom:
                    y += dh;
                    h -= dh;
                    break;
                case RelationType.BottomExt_Bottom:
                    h += dh;
                    break;
            }
        }
        Apply(x, y, w, h);
    }

    void Apply(float x, float y, float w, float h)
    {
        _owner.SetXY(x, y);
        // Compared with the raw size because w and h started from it; a relation that only moves
        // the owner makes no SetSize call.
        if (w != _owner._rawWidth || h != _owner._rawHeight) _owner.SetSize(w, h, ignorePivot: true);
    }

    /// <summary>
    /// Leaves the target's dependents list alone and tells the owner's relations that this item has
    /// lost its target.
    /// </summary>
    internal void TargetDisposed()
    {
        _defs.Clear();
        _owner.relations.ItemTargetGone(this);
    }

    /// <summary>
    /// Without the removal, the target would keep this item, and through it the owner, in its list.
    /// Once the definitions are cleared, a late notification changes neither position nor size.
    /// </summary>
    internal void Dispose()
    {
        target._relationDependents?.Remove(this);
        _defs.Clear();
    }
}
