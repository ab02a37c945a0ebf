namespace Meadowkin.UI;

/// <summary>
/// A named set of siblings (those whose <see cref="GObject.group"/> is this): hiding the group hides them,
/// moving it moves them. Its size is the box around them.
/// </summary>
public class GGroup : GObject
{
    public GGroup()
    {
        touchable = false;
    }

    internal void MoveChildren(float dx, float dy)
    {
        if (parent is null) return;
        var children = parent._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ReferenceEquals(child.group, this)) child.SetXY(child.x + dx, child.y + dy);
        }
    }

    /// <summary>Resizes the group to the box around its members.</summary>
    public void EnsureBoundsCorrect()
    {
        if (parent is null) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var child in parent._children)
        {
            if (!ReferenceEquals(child.group, this)) continue;
            x0 = MathF.Min(x0, child.xMin);
            y0 = MathF.Min(y0, child.yMin);
            x1 = MathF.Max(x1, child.xMin + child.actualWidth);
            y1 = MathF.Max(y1, child.yMin + child.actualHeight);
        }
        if (x0 > x1) return;
        _underConstruct = true;
        try
        {
            // Placing the group itself must not move its members again.
            SetXYWithoutMoving(x0, y0);
            SetSize(x1 - x0, y1 - y0);
        }
        finally { _underConstruct = false; }
    }

    bool _placing;

    void SetXYWithoutMoving(float x, float y)
    {
        _placing = true;
        try { SetXY(x, y); }
        finally { _placing = false; }
    }

    internal bool Placing => _placing;

    internal override GObject? HitTest(System.Numerics.Vector2 local) => null;
}
