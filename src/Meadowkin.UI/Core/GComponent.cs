/*
 * Keeps a component's ordered child list and builds lookup, controllers, bounds, hit testing and
 * drawing on it. Ordinary children come first in the list and those with a nonzero sorting order
 * after them; adding, removing and reordering work from a count of that second run. Adding or
 * removing a child, or a new size or margin, only sets a flag; the extent is measured later,
 * before painting, before hit testing or on request, and handed to the scroll pane. Painting and
 * hit testing share one drawing order, which hit testing walks backwards so that the object on top
 * wins.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// A UI object that holds children, controllers and transitions; it may clip or scroll its children, and it
/// can be built from a component of a package.
/// </summary>
public partial class GComponent : GObject
{
    internal readonly List<GObject> _children = [];
    internal readonly List<Controller> _controllers = [];
    internal readonly List<Transition> _transitions = [];
    /// <summary>
    /// Number of children with a nonzero sortingOrder, which are placed at the end of _children.
    /// Insertion limits are worked out from it, so it must change together with the list, or
    /// ordinary children would land among the sorted ones.
    /// </summary>
    int _sortingChildCount;
    internal bool _boundsChanged;
    Margin _margin;
    OverflowType _overflow;
    Container? _container;

    public GComponent() { }

    public int numChildren => _children.Count;
    public IReadOnlyList<Controller> controllers => _controllers;
    public IReadOnlyList<Transition> transitions => _transitions;
    public ScrollPane? scrollPane { get; internal set; }

    /// <summary>Whether the empty parts of the component catch the pointer (its children always do).</summary>
    public bool opaque { get; set; }

    public Margin margin
    {
        get => _margin;
        set
        {
            _margin = value;
            SetBoundsChangedFlag();
            scrollPane?.OnOwnerSizeChanged();
        }
    }

    public OverflowType overflow
    {
        get => _overflow;
        set => _overflow = value;
    }

    public ChildrenRenderOrder childrenRenderOrder { get; set; }

    /// <summary>With <see cref="ChildrenRenderOrder.Arch"/>: the child drawn last, the others drawn towards it from both ends.</summary>
    public int apexIndex { get; set; }

    public Container container => _container ??= new Container(this);

    /// <summary>Offset of the children from the component's corner: the margin and the scroll position.</summary>
    internal Vector2 ContainerOffset
    {
        get
        {
            // Without clipping the margin is not applied. Otherwise a left margin of 10, a top
            // margin of 5 and a scroll position of (0, 40) give (10, -35), so scrolling down moves
            // the children up.
            if (_overflow == OverflowType.Visible) return default;
            var offset = new Vector2(_margin.left, _margin.top);
            if (scrollPane != null) offset -= scrollPane.RenderPosition;
            return offset;
        }
    }

    public float viewWidth
    {
        // The subtraction binds tighter than ??, so without a pane the result is the width less
        // both margins: 200 with margins 10 and 20 gives 170. The setter runs the same sum
        // backwards.
        get => scrollPane?.viewWidth ?? width - _margin.left - _margin.right;
        set
        {
            if (scrollPane != null) scrollPane.viewWidth = value;
            else width = value + _margin.left + _margin.right;
        }
    }

    public float viewHeight
    {
        get => scrollPane?.viewHeight ?? height - _margin.top - _margin.bottom;
        set
        {
            if (scrollPane != null) scrollPane.viewHeight = value;
            else height = value + _margin.top + _margin.bottom;
        }
    }

    // Children.

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>Adds (or moves) <paramref name="child"/> to <paramref name="index"/>; children with a sorting order stay in front.</summary>
    public virtual GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.isDisposed) throw new ArgumentException($"{child} has been disposed and cannot be added to {this}.", nameof(child));
        // A component inside itself would make a loop of parents, and a walk up the tree such as
        // IsAncestorOf would not end.
        if (ReferenceEquals(child, this) || (child is GComponent c && c.IsAncestorOf(this)))
            throw new ArgumentException($"{child} cannot be added to {this}: it contains it.", nameof(child));
        if ((uint)index > (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children; a child goes at 0 to {_children.Count}.");

        if (ReferenceEquals(child.parent, this))
        {
            // A child already here is only moved: it does not leave the stage, so no stage notices
            // are raised.
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);

        int count = _children.Count;
        // A sorted child ignores the index asked for and takes its place by order. An ordinary
        // child is held to the front run: with 5 children, 2 of them sorted, index 5 becomes 3.
        if (child.sortingOrder != 0)
        {
            _sortingChildCount++;
            index = SortedIndex(child.sortingOrder, count);
        }
        else if (_sortingChildCount > 0 && index > count - _sortingChildCount)
            index = count - _sortingChildCount;
        _children.Insert(index, child);
        child.parent = this;
        child.InvalidateMatrix();
        SetBoundsChangedFlag();
        if (onStage) UIRuntime.RaiseAddedToStage(child);
        return child;
    }

    /// <summary>
    /// The caller has already counted the new child but not inserted it, hence the + 1 that finds
    /// the first sorted child. With orders 0, 0, 5, 10 and a new 5, the count is 3, the search
    /// starts at 4 - 3 + 1 = 2, passes the equal 5 and stops at the 10, giving 3.
    /// </summary>
    int SortedIndex(int order, int count)
    {
        // Among the sorted children at the end, after every one with an order not above this one.
        int i = count - _sortingChildCount + 1;
        if (i < 0) i = 0;
        for (; i < count; i++)
            if (_children[i].sortingOrder > order) break;
        return Math.Min(i, count);
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int index = _children.IndexOf(child);
        return index < 0 ? null : RemoveChildAt(index, dispose);
    }

    public virtual GObject RemoveChildAt(int index, bool dispose = false)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children.");
        var child = _children[index];
        // Read before anything changes. The child is out of the list and without a parent when the
        // notice is raised, and is disposed only after that.
        bool wasOnStage = onStage;
        child.parent = null;
        if (child.sortingOrder != 0) _sortingChildCount--;
        _children.RemoveAt(index);
        SetBoundsChangedFlag();
        if (wasOnStage) UIRuntime.RaiseRemovedFromStage(child);
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren() => RemoveChildren(0, -1, false);

    /// <summary>Removes the children from <paramref name="beginIndex"/> to <paramref name="endIndex"/> (-1: the last).</summary>
    public void RemoveChildren(int beginIndex, int endIndex, bool dispose)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        // Each removal shifts the rest down, so the same index is used again: 1 to 3 removes index
        // 1 three times. On an empty list the end becomes -1 and the loop does not run.
        for (int i = beginIndex; i <= endIndex; i++) RemoveChildAt(beginIndex, dispose);
    }

    /// <summary>The child at <paramref name="index"/>; an index out of range is an error naming the range.</summary>
    public GObject GetChildAt(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>The first child named <paramref name="name"/>, or null.</summary>
    public GObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].name == name) return _children[i];
        return null;
    }

    /// <summary>A descendant by a dotted path of names ("frame.closeButton").</summary>
    public GObject? GetChildByPath(string path)
    {
        GComponent? current = this;
        GObject? found = null;
        foreach (var part in path.Split('.'))
        {
            // A name before the last must lead to a component; a plain object in the middle of the
            // path gives null.
            if (current is null) return null;
            found = current.GetChild(part);
            if (found is null) return null;
            current = found as GComponent;
        }
        return found;
    }

    public GObject? GetChildById(string id)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].id == id) return _children[i];
        return null;
    }

    /// <summary>
    /// A copy, so the caller can add or remove children while walking it.
    /// </summary>
    public GObject[] GetChildren() => [.. _children];

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        // A sorted child's place follows from its order, so the request is ignored. Others are
        // clamped to the front run: with 5 children, 2 of them sorted, the limit is 2 and index 4
        // becomes 2.
        if (child.sortingOrder != 0) return;
        int limit = _children.Count - _sortingChildCount - 1;
        index = Math.Clamp(index, 0, Math.Max(0, limit));
        if (index == old) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
    }

    public void SwapChildren(GObject a, GObject b) => SwapChildrenAt(_children.IndexOf(a), _children.IndexOf(b));

    public void SwapChildrenAt(int a, int b) => (_children[a], _children[b]) = (_children[b], _children[a]);

    public bool IsAncestorOf(GObject? obj)
    {
        for (var p = obj?.parent; p != null; p = p.parent)
            if (ReferenceEquals(p, this)) return true;
        return false;
    }

    /// <summary>
    /// Takes the child out and puts it back where its new order belongs. The old value tells
    /// whether it was counted as sorted, so the count is right before the new place is worked out;
    /// a child set back to 0 goes to the end of the ordinary run.
    /// </summary>
    internal void ChildSortingOrderChanged(GObject child, int oldValue, int newValue)
    {
        int index = _children.IndexOf(child);
        if (index < 0) return;
        _children.RemoveAt(index);
        if (oldValue != 0) _sortingChildCount--;
        if (newValue == 0)
        {
            _children.Insert(_children.Count - _sortingChildCount, child);
            return;
        }
        _sortingChildCount++;
        _children.Insert(SortedIndex(newValue, _children.Count), child);
    }

    /// <summary>Whether a child shows inside the view (scroll and clip considered).</summary>
    public bool IsChildInView(GObject child)
    {
        if (scrollPane != null)
        {
            var pos = scrollPane.RenderPosition;
            // Child positions are compared with the window the pane shows, and touching counts as
            // showing: with a window starting at 100, a child from 80 to 100 is in view.
            return child.x + child.width >= pos.X && child.x <= pos.X + scrollPane.viewWidth
                && child.y + child.height >= pos.Y && child.y <= pos.Y + scrollPane.viewHeight;
        }
        if (_overflow != OverflowType.Visible)
            return child.x + child.width >= 0 && child.x <= viewWidth && child.y + child.height >= 0 && child.y <= viewHeight;
        return true;
    }

    /// <summary>Index of the first child that shows in the view, or -1.</summary>
    public virtual int GetFirstChildInView()
    {
        for (int i = 0; i < _children.Count; i++)
            if (IsChildInView(_children[i])) return i;
        return -1;
    }

    // Controllers and transitions.

    public void AddController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // A controller has one owner; RemoveController clears its parent, after which it can be
        // added elsewhere. Adding it twice to the same component does nothing.
        if (controller.parent != null && !ReferenceEquals(controller.parent, this))
            throw new ArgumentException($"Controller '{controller.name}' already belongs to {controller.parent}.", nameof(controller));
        if (_controllers.Contains(controller)) return;
        controller.parent = this;
        _controllers.Add(controller);
        ApplyController(controller);
    }

    public Controller? GetController(string name)
    {
        for (int i = 0; i < _controllers.Count; i++)
            if (_controllers[i].name == name) return _controllers[i];
        return null;
    }

    public Controller GetControllerAt(int index) => _controllers[index];

    public void RemoveController(Controller controller)
    {
        if (!_controllers.Remove(controller)) return;
        controller.parent = null;
        for (int i = 0; i < _children.Count; i++) _children[i].ClearGearsOf(controller);
    }

    /// <summary>Applies a controller's page to every child's gears (and to this component's own scroll paging).</summary>
    internal void ApplyController(Controller c)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].HandleControllerChanged(c);
        scrollPane?.HandleControllerChanged(c);
    }

    internal void ApplyAllControllers()
    {
        for (int i = 0; i < _controllers.Count; i++) ApplyController(_controllers[i]);
    }

    public Transition? GetTransition(string name)
    {
        for (int i = 0; i < _transitions.Count; i++)
            if (_transitions[i].name == name) return _transitions[i];
        return null;
    }

    public Transition GetTransitionAt(int index) => _transitions[index];

    internal void AddTransition(Transition t) => _transitions.Add(t);

    // Bounds, scrolling and snapping.

    public void SetBoundsChangedFlag()
    {
        // A component with neither pane nor clipping is not flagged, which spares it the measuring
        // each frame; a GList is flagged in any case.
        if (scrollPane is null && _overflow == OverflowType.Visible && this is not GList) return;
        _boundsChanged = true;
    }

    public void EnsureBoundsCorrect()
    {
        if (_boundsChanged) UpdateBounds();
    }

    /// <summary>Measures the children and passes the extent to the scroll pane.</summary>
    public virtual void UpdateBounds()
    {
        // Hidden children do not count, and the extent never falls below 0. Children from 10 to
        // 110 and from 50 to 80 give a right edge of 110.
        float right = 0, bottom = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.finalVisible) continue;
            right = MathF.Max(right, child.xMin + child.actualWidth);
            bottom = MathF.Max(bottom, child.yMin + child.actualHeight);
        }
        SetBounds(0, 0, right, bottom);
    }

    protected void SetBounds(float ax, float ay, float aw, float ah)
    {
        // Cleared before the pane is told, so a change that the new content size brings about can
        // set the flag again.
        _boundsChanged = false;
        scrollPane?.SetContentSize(MathF.Round(ax + aw), MathF.Round(ay + ah));
    }

    /// <summary>
    /// Moves a scroll position onto the nearest child edge (the scroll pane's snapping): for each axis the child
    /// that spans the value, snapping to its start or, past its middle, to its end.
    /// </summary>
    public virtual void GetSnappingPosition(ref float xValue, ref float yValue)
    {
        xValue = SnapAxis(xValue, horizontal: true);
        yValue = SnapAxis(yValue, horizontal: false);
    }

    /// <summary>
    /// Walks the children in list order and stops at the first that starts after the value or spans
    /// it. With children at 0 and 110, each 100 long, 40 snaps to 0, 60 to the next start at 110,
    /// 105 in the gap also to 110, and 250, past both, stays as it is. The last child has no next
    /// one and offers its own end instead.
    /// </summary>
    float SnapAxis(float value, bool horizontal)
    {
        if (_children.Count == 0) return value;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.finalVisible) continue;
            float start = horizontal ? child.x : child.y, length = horizontal ? child.width : child.height;
            if (value < start) return start;
            if (value < start + length)
            {
                float next = i + 1 < _children.Count ? (horizontal ? _children[i + 1].x : _children[i + 1].y) : start + length;
                return value < start + length / 2 ? start : next;
            }
        }
        return value;
    }

    /// <summary>Runs once a frame, before drawing, while the component is shown; brings its bounds up to date.</summary>
    protected virtual void OnUpdate()
    {
        if (_boundsChanged) UpdateBounds();
    }

    // Virtual members of the object, with a component's behaviour.

    public override void HandleControllerChanged(Controller c)
    {
        // A parent's ApplyController passes its own controller here, so a pane can follow the
        // pages of an outer controller as well as of the component's own.
        base.HandleControllerChanged(c);
        scrollPane?.HandleControllerChanged(c);
    }

    public override void HandleGrayedChanged()
    {
        var c = GetController("grayed");
        // Page 1 is shown while grayed and page 0 otherwise; a controller with fewer than two
        // pages is left alone.
        if (c != null && c.pageCount > 1) c.selectedIndex = grayed ? 1 : 0;
    }

    public override void HandleSizeChanged()
    {
        scrollPane?.OnOwnerSizeChanged();
        SetBoundsChangedFlag();
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Transitions go first, so their tweens no longer drive children that are being disposed.
        for (int i = _transitions.Count - 1; i >= 0; i--) _transitions[i].Dispose();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            // With the parent link cut first, a child's disposal cannot reach back through it into
            // the list being walked.
            child.parent = null;
            child.Dispose();
        }
        _children.Clear();
        _sortingChildCount = 0;
        scrollPane?.Dispose();
        base.Dispose();
    }

    // Hit testing and drawing.

    internal override GObject? HitTest(Vector2 local)
    {
        if (!touchable) return null;
        // Children are hit where they are laid out, even before the next drawing.
        EnsureBoundsCorrect();
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
        // A clipping component hides its children beyond its edges and in its margins, so a point
        // there reaches at most the component itself. Without clipping the search goes on, and a
        // child that sticks out can be hit.
        if (_overflow != OverflowType.Visible)
        {
            if (!inside) return null;
            if (local.X < _margin.left || local.Y < _margin.top || local.X >= width - _margin.right || local.Y >= height - _margin.bottom)
                return opaque ? this : null;
        }
        var inner = local - ContainerOffset;
        // Goes backwards through the drawing order, so the child drawn last, on top, is asked
        // first.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[DrawIndex(i)];
            if (!child.finalVisible || !child.touchable || (child is GComponent com && !com.container.DrawsOnUILayer)) continue;
            // A matrix without an inverse, such as one with a scale of 0, covers no area and
            // cannot be hit.
            if (!Matrix3x2.Invert(child.LocalMatrix, out var inverse)) continue;
            var hit = child.HitTest(Vector2.Transform(inner, inverse));
            if (hit != null) return hit;
        }
        return opaque && inside ? this : null;
    }

    internal override void Paint(UIPainter painter)
    {
        OnUpdate();
        PaintBackground(painter);
        var saved = painter.State;
        if (_overflow != OverflowType.Visible)
        {
            painter.ClipTo(_margin.left, _margin.top, width - _margin.right, height - _margin.bottom);
            if (painter.IsCulled)
            {
                // Nothing of the view shows, so children and scroll bars are skipped, but the
                // painter must still get its earlier state back.
                painter.State = saved;
                return;
            }
        }
        var childState = painter.State;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[DrawIndex(i)];
            if (child is GComponent com && !com.container.DrawsOnUILayer) continue;
            // Each child starts from the same state, whatever the one before it left behind.
            painter.State = childState;
            child.PaintTree(painter);
        }
        painter.State = saved;
        // Drawn after the clip is undone, so the bars lie over the children and may reach into the
        // margins.
        scrollPane?.PaintBars(painter);
    }

    /// <summary>What a component draws under its children (windows' modal wait panes and the like).</summary>
    internal virtual void PaintBackground(UIPainter painter) { }

    /// <summary>The child drawn at position <paramref name="i"/> of the drawing order.</summary>
    int DrawIndex(int i)
    {
        int n = _children.Count;
        switch (childrenRenderOrder)
        {
            case ChildrenRenderOrder.Descent:
                return n - 1 - i;
            case ChildrenRenderOrder.Arch:
                // Needs at least one child, as Clamp throws when its upper bound is below 0; Paint
                // and HitTest call from inside a loop over the children.
                int apex = Math.Clamp(apexIndex, 0, n - 1);
                // Both ends first, the apex last: 0, n-1, 1, n-2, ... meeting at the apex.
                int left = apex, right = n - 1 - apex;
                // Children before the apex come in rising order, then those after it from the end
                // downwards, then the apex: with 5 children and apex 2 the order is 0, 1, 4, 3, 2.
                if (i < left) return i;
                int k = i - left;
                if (k < right) return n - 1 - k;
                return apex;
            default:
                return i;
        }
    }
}
