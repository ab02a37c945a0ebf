/*
 * Moves a single scroll position over the part of the content that does not fit in the owner's
 * view, driven by touch, wheel, page controller or calls from code. Calls, wheel and page changes
 * go through ScrollTo, which clamps the target and then jumps or animates; a drag sets the
 * position directly on each move, and its release picks a resting point for AnimateTo. These paths
 * end in SetPosition, which raises the events and keeps the page controller in step. At most one
 * tween is held, and starting a touch or another scroll kills it first. The pane hooks the owner's
 * events when constructed and unhooks them in Dispose.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Scrolls a component's children: dragging (with resistance past the ends when bouncing), inertia after
/// release, snapping to children (<see cref="GComponent.GetSnappingPosition"/>) or pages, the wheel, and
/// animated scrolling to positions and children. Raises <see cref="onScroll"/> while the position moves and
/// <see cref="onScrollEnd"/> when it comes to rest.
/// </summary>
public sealed class ScrollPane : EventDispatcher
{
    const float BounceDuration = 0.3f;

    readonly GComponent _owner;
    ScrollType _scrollType = ScrollType.Vertical;
    ScrollSettings _settings = new();
    Vector2 _pos;        // the scroll position, inside 0..overlap except while bouncing
    Vector2 _contentSize;
    Vector2 _viewSize;
    /// <summary>
    /// _touching lasts from press to release; _dragged is raised only once the pointer has moved
    /// past the drag threshold.
    /// </summary>
    bool _touching, _dragged;
    /// <summary>
    /// The pointer is in root coordinates, the position in content units. Both are taken again when
    /// the drag really starts.
    /// </summary>
    Vector2 _touchStartPointer, _touchStartPos;
    /// <summary>
    /// Content units per second, signed like the scroll position and so opposite to the pointer's
    /// movement.
    /// </summary>
    Vector2 _velocity;
    Vector2 _lastPointer;
    double _lastMoveTime;
    /// <summary>
    /// Not null while an animation runs; the size handlers and PaintBars use it as that signal.
    /// </summary>
    GTweener? _tweener;
    EventListener? _onScroll, _onScrollEnd;

    internal ScrollPane(GComponent owner)
    {
        _owner = owner;
        owner.onTouchBegin.AddInternal(OnTouchBegin);
        owner.onTouchMove.AddInternal(OnTouchMove);
        owner.onTouchEnd.AddInternal(OnTouchEnd);
        owner.onMouseWheel.AddInternal(OnWheel);
        OnOwnerSizeChanged();
    }

    public GComponent owner => _owner;
    public EventListener onScroll => _onScroll ??= new EventListener(this, EventTypes.Scroll);
    public EventListener onScrollEnd => _onScrollEnd ??= new EventListener(this, EventTypes.ScrollEnd);

    public ScrollType scrollType => _scrollType;
    public bool bouncebackEffect { get => _settings.bouncebackEffect; set => _settings.bouncebackEffect = value; }
    public bool inertiaDisabled { get => !_settings.inertia; set => _settings.inertia = !value; }
    public bool snapToItem { get => _settings.snapToItem; set => _settings.snapToItem = value; }
    public bool pageMode { get => _settings.pageMode; set => _settings.pageMode = value; }
    public bool touchEffect { get; set; } = UIConfig.defaultScrollTouchEffect;
    public float scrollStep { get; set; } = UIConfig.defaultScrollStep;
    public float decelerationRate { get; set; } = UIConfig.defaultScrollDecelerationRate;

    /// <summary>The page turns this controller's page (page mode), when set.</summary>
    public Controller? pageController { get; set; }

    public bool isDragged => _dragged;

    internal void Setup(ScrollType type, ScrollSettings settings)
    {
        _scrollType = type;
        _settings = settings;
    }

    public float viewWidth
    {
        get => _viewSize.X;
        // Resizes the owner instead of writing _viewSize, which OnOwnerSizeChanged derives from
        // the owner: a view of 190 with margins of 5 and 5 makes the owner 200 wide.
        set => _owner.width = value + _owner.margin.left + _owner.margin.right;
    }

    public float viewHeight
    {
        get => _viewSize.Y;
        set => _owner.height = value + _owner.margin.top + _owner.margin.bottom;
    }

    public float contentWidth => _contentSize.X;
    public float contentHeight => _contentSize.Y;

    /// <summary>
    /// The farthest scroll position on each axis: content 500 high in a view of 200 gives 300. An
    /// axis whose content fits gives 0.
    /// </summary>
    Vector2 Overlap => Vector2.Max(Vector2.Zero, _contentSize - _viewSize);

    public float posX
    {
        get => _pos.X;
        set => SetPosX(value, false);
    }

    public float posY
    {
        get => _pos.Y;
        set => SetPosY(value, false);
    }

    public float percX
    {
        // Can leave 0..1 while the content is pulled past an end. Content that fits reads as 0.
        get => Overlap.X > 0 ? _pos.X / Overlap.X : 0;
        set => SetPosX(Overlap.X * Math.Clamp(value, 0, 1), false);
    }

    public float percY
    {
        get => Overlap.Y > 0 ? _pos.Y / Overlap.Y : 0;
        set => SetPosY(Overlap.Y * Math.Clamp(value, 0, 1), false);
    }

    /// <summary>
    /// The half unit absorbs fractions left by layout and tweens. Also true when the content fits
    /// the view.
    /// </summary>
    public bool isBottomMost => _pos.Y >= Overlap.Y - 0.5f;
    public bool isRightMost => _pos.X >= Overlap.X - 0.5f;

    /// <summary>The offset the children are drawn at: the position, rounded to whole pixels.</summary>
    internal Vector2 RenderPosition => new(MathF.Round(_pos.X), MathF.Round(_pos.Y));

    public void SetPosX(float value, bool ani) => ScrollTo(new Vector2(value, _pos.Y), ani);
    public void SetPosY(float value, bool ani) => ScrollTo(new Vector2(_pos.X, value), ani);
    public void SetPercX(float value, bool ani) => SetPosX(Overlap.X * Math.Clamp(value, 0, 1), ani);
    public void SetPercY(float value, bool ani) => SetPosY(Overlap.Y * Math.Clamp(value, 0, 1), ani);

    public void ScrollTop(bool ani = false) => SetPosY(0, ani);
    public void ScrollBottom(bool ani = false) => SetPosY(Overlap.Y, ani);
    public void ScrollLeft(bool ani = false) => SetPosX(0, ani);
    public void ScrollRight(bool ani = false) => SetPosX(Overlap.X, ani);
    public void ScrollUp(float ratio = 1, bool ani = false) => SetPosY(_pos.Y - scrollStep * ratio, ani);
    public void ScrollDown(float ratio = 1, bool ani = false) => SetPosY(_pos.Y + scrollStep * ratio, ani);

    /// <summary>Scrolls the least needed to show <paramref name="obj"/> (a child, or its descendant), or to put it at the top.</summary>
    public void ScrollToView(GObject obj, bool ani = false, bool setFirst = false)
    {
        // The child's place and the limits used for clamping both depend on the owner's layout, so
        // it is brought up to date before they are read.
        _owner.EnsureBoundsCorrect();
        // A direct child's position is already in content coordinates; a deeper descendant has to
        // go through root space.
        var rect = obj.parent == _owner ? new Rect(obj.x, obj.y, obj.actualWidth, obj.actualHeight)
            : RootToContent(obj.TransformRect(new Rect(0, 0, obj.width, obj.height), null));
        ScrollToView(rect, ani, setFirst);
    }

    Rect RootToContent(Rect rootRect)
    {
        // Removes the margin and adds the scrolled distance: a local y of 30 with a top margin of
        // 10 and a position of 100 is content y 120.
        var min = _owner.RootToLocal(rootRect.Min) - new Vector2(_owner.margin.left, _owner.margin.top) + _pos;
        return new Rect(min.X, min.Y, rootRect.Width, rootRect.Height);
    }

    public void ScrollToView(Rect rect, bool ani = false, bool setFirst = false)
    {
        var target = _pos;
        if (_scrollType != ScrollType.Horizontal)
        {
            // A rectangle above the view, or at least as tall as it, is aligned by its top. One
            // that sticks out below is aligned by its bottom: in a 200 high view at 100, a
            // rectangle from 250 to 330 moves the position to 130. One fully in view changes
            // nothing.
            if (setFirst || rect.Y < target.Y || rect.Height >= _viewSize.Y) target.Y = rect.Y;
            else if (rect.YMax > target.Y + _viewSize.Y) target.Y = rect.YMax - _viewSize.Y;
        }
        if (_scrollType != ScrollType.Vertical)
        {
            if (setFirst || rect.X < target.X || rect.Width >= _viewSize.X) target.X = rect.X;
            else if (rect.XMax > target.X + _viewSize.X) target.X = rect.XMax - _viewSize.X;
        }
        ScrollTo(target, ani);
    }

    public bool IsChildInView(GObject obj) => _owner.IsChildInView(obj);

    void ScrollTo(Vector2 target, bool ani)
    {
        target = Clamp(target);
        // Must come before the new position is set, or the old tween would overwrite it on its
        // next update.
        KillTween();
        // Off stage the pane jumps even when animation is asked for. The jump raises onScrollEnd
        // even if the position stays the same.
        if (ani && _owner.onStage) AnimateTo(target, 0.4f, EaseType.CubicOut);
        else SetPosition(target, ended: true);
    }

    /// <summary>
    /// Multiplying by Axes also forces the position to 0 on an axis that does not scroll.
    /// </summary>
    Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, Overlap) * Axes;

    /// <summary>1 on the axes that scroll.</summary>
    Vector2 Axes => _scrollType switch
    {
        ScrollType.Horizontal => new Vector2(1, 0),
        ScrollType.Vertical => new Vector2(0, 1),
        _ => Vector2.One,
    };

    /// <summary>
    /// The one place that writes _pos, so onScroll is raised for each real change and not for a
    /// repeat of the same position.
    /// </summary>
    void SetPosition(Vector2 p, bool ended)
    {
        bool changed = p != _pos;
        _pos = p;
        if (changed) onScroll.Call();
        if (ended)
        {
            // Before onScrollEnd, so its listeners already see the page that was reached.
            UpdatePageController();
            onScrollEnd.Call();
        }
    }

    internal void SetContentSize(float width, float height)
    {
        var size = new Vector2(width, height);
        if (size == _contentSize) return;
        _contentSize = size;
        // A touch or animation in progress is not disturbed, as the content would jump under the
        // finger; releasing the touch clamps to the new limits.
        if (!_touching && _tweener is null) SetPosition(Clamp(_pos), ended: false);
    }

    internal void OnOwnerSizeChanged()
    {
        var m = _owner.margin;
        // Margins larger than the owner give an empty view, not a negative one.
        _viewSize = new Vector2(MathF.Max(0, _owner.width - m.left - m.right), MathF.Max(0, _owner.height - m.top - m.bottom));
        if (!_touching && _tweener is null) SetPosition(Clamp(_pos), ended: false);
    }

    internal void HandleControllerChanged(Controller c)
    {
        if (!ReferenceEquals(c, pageController) || !_settings.pageMode) return;
        // Page 2 of a 300 wide view is at x 600. ScrollTo clamps it, so a last page that is not
        // full stops at the end of the content.
        var target = _scrollType == ScrollType.Horizontal ? new Vector2(c.selectedIndex * _viewSize.X, _pos.Y) : new Vector2(_pos.X, c.selectedIndex * _viewSize.Y);
        ScrollTo(target, true);
    }

    void UpdatePageController()
    {
        // While the controller is changing its page, the scroll that follows from it must not
        // write a page back.
        if (pageController is null || !_settings.pageMode || pageController.changing) return;
        float size = _scrollType == ScrollType.Horizontal ? _viewSize.X : _viewSize.Y;
        if (size <= 0) return;
        // The nearest page wins: position 430 with pages of 300 is 1.43, so page 1. An index the
        // controller does not have is ignored.
        int page = (int)MathF.Round((_scrollType == ScrollType.Horizontal ? _pos.X : _pos.Y) / size);
        if (page >= 0 && page < pageController.pageCount) pageController.selectedIndex = page;
    }

    // Touch.

    static double Now => UIRuntime.Current.engine.Clock.RealTime;

    void OnTouchBegin(EventContext context)
    {
        if (!touchEffect) return;
        // A press catches content that is still gliding. If that leaves it past an end, OnTouchEnd
        // sends it back.
        KillTween();
        _touching = true;
        _dragged = false;
        _touchStartPointer = context.inputEvent.position;
        _touchStartPos = _pos;
        _lastPointer = _touchStartPointer;
        _lastMoveTime = Now;
        _velocity = Vector2.Zero;
    }

    void OnTouchMove(EventContext context)
    {
        if (!_touching) return;
        var pointer = context.inputEvent.position;
        // Turns root movement into content units and drops the axis that does not scroll.
        var delta = (pointer - _touchStartPointer) * Axes / ScaleToRoot();
        if (!_dragged)
        {
            float along = _scrollType switch
            {
                ScrollType.Horizontal => MathF.Abs(delta.X),
                ScrollType.Vertical => MathF.Abs(delta.Y),
                _ => delta.Length(),
            };
            // Below the threshold the press can still become a click, so nothing moves yet.
            if (along < UIConfig.touchDragSensitivity) return;
            // An inner pane that scrolls the same way has the touch already.
            for (var p = context.initiator as GObject; p != null && !ReferenceEquals(p, _owner); p = p.parent)
                if (p is GComponent { scrollPane: { isDragged: true } inner } && (inner._scrollType == _scrollType || inner._scrollType == ScrollType.Both)) return;
            _dragged = true;
            // Keeps the release at the end of the drag from clicking what lies under the pointer.
            UIRuntime.Current.input.CancelClick();
            // Measuring starts again from here; otherwise the content would jump by the threshold
            // distance on the first dragged move.
            _touchStartPointer = pointer;
            _touchStartPos = _pos;
            delta = Vector2.Zero;
        }
        // The position moves against the pointer: dragging 40 up scrolls 40 further down.
        var target = _touchStartPos - delta;
        // Past the ends the content follows at half the pointer's pace, or stops when it does not bounce.
        var overlap = Overlap;
        target.X = Resist(target.X, overlap.X);
        target.Y = Resist(target.Y, overlap.Y);
        target *= Axes;

        double now = Now;
        // At least a millisecond, so two moves with the same time do not divide by zero.
        float dt = (float)Math.Max(1e-3, now - _lastMoveTime);
        var step = -(pointer - _lastPointer) * Axes / ScaleToRoot() / dt;
        // Blends 60% of the newest speed with 40% of the earlier one, so a single uneven move does
        // not decide the glide: 100 followed by 200 gives 160.
        _velocity = Vector2.Lerp(_velocity, step, 0.6f);
        _lastPointer = pointer;
        _lastMoveTime = now;
        SetPosition(target, ended: false);
    }

    float Resist(float v, float max)
    {
        // With a limit of 300, a wanted position of 340 becomes 320 and -40 becomes -20; without
        // bouncing they become 300 and 0.
        if (v >= 0 && v <= max) return v;
        if (!_settings.bouncebackEffect) return Math.Clamp(v, 0, max);
        return v < 0 ? v * 0.5f : max + (v - max) * 0.5f;
    }

    float ScaleToRoot()
    {
        // Pointer positions are in root space; the content may be scaled on the way.
        var m = _owner.LocalToRootMatrix();
        // The length of the transformed x axis, which gives the scale even when the owner is
        // rotated. It is used for both axes, and a zero scale counts as 1 because callers divide
        // by it.
        float s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        return s > 0 ? s : 1;
    }

    void OnTouchEnd(EventContext context)
    {
        if (!_touching) return;
        _touching = false;
        if (!_dragged)
        {
            // No drag took place, but the press may have stopped a spring-back halfway, so that is
            // finished here.
            if (_pos != Clamp(_pos)) AnimateTo(Clamp(_pos), BounceDuration, EaseType.CubicOut);
            return;
        }
        _dragged = false;
        // A pointer that stopped before letting go leaves no speed.
        if (Now - _lastMoveTime > 0.1) _velocity = Vector2.Zero;
        var target = _pos;
        float duration = BounceDuration;
        // Released past an end, it only springs back.
        if (_settings.inertia && _velocity != Vector2.Zero && _pos == Clamp(_pos))
        {
            // Speed decays by the deceleration rate every 1/60 s: the glide covers v / (60 ln(1/rate)).
            float k = 60 * -MathF.Log(Math.Clamp(decelerationRate, 0.5f, 0.999f));
            // A rate of 0.9 makes k about 6.32, so a release at 1000 units per second glides about
            // 158 units.
            target += _velocity / k;
            float speed = _velocity.Length();
            // The time the speed needs to fall to 20 units per second: about 0.62 s from 1000 at a
            // rate of 0.9. Slower releases would give a negative time and are raised to
            // BounceDuration.
            duration = Math.Clamp(MathF.Log(MathF.Max(speed, 1) / 20f) / k, BounceDuration, 1.5f);
        }
        target = Clamp(target);
        if (_settings.pageMode) target = SnapToPage(target);
        else if (_settings.snapToItem)
        {
            float x = target.X, y = target.Y;
            _owner.GetSnappingPosition(ref x, ref y);
            // Clamped again because a child near the end may start beyond the last position the
            // view can reach.
            target = Clamp(new Vector2(x, y));
        }
        AnimateTo(target, duration, EaseType.CubicOut);
    }

    Vector2 SnapToPage(Vector2 target)
    {
        // At least 1, because the divisions below would fail with an empty view.
        var page = Vector2.Max(_viewSize, Vector2.One);
        // A flick turns at most one page from where the touch began.
        var start = new Vector2(MathF.Round(_touchStartPos.X / page.X), MathF.Round(_touchStartPos.Y / page.Y));
        var wanted = new Vector2(MathF.Round(target.X / page.X), MathF.Round(target.Y / page.Y));
        // A touch that began on page 2 and would glide to 1400 with pages of 300 wants page 5, but
        // gets page 3, at 900.
        wanted = Vector2.Clamp(wanted, start - Vector2.One, start + Vector2.One);
        return Clamp(wanted * page);
    }

    void OnWheel(EventContext context)
    {
        // With nothing to scroll the event is not stopped, so an outer pane can still use it.
        if (context.inputEvent.mouseWheelDelta == 0 || Overlap == Vector2.Zero) return;
        float delta = -context.inputEvent.mouseWheelDelta * scrollStep;
        // A pane that scrolls both ways is moved vertically by the wheel.
        var target = _scrollType == ScrollType.Horizontal ? new Vector2(_pos.X + delta, _pos.Y) : new Vector2(_pos.X, _pos.Y + delta);
        if (_settings.pageMode)
        {
            var page = Vector2.Max(_viewSize, Vector2.One);
            // One wheel event turns one page, whatever its size. The sign is 0 on the axis that
            // did not change, so that axis stays put.
            target = _pos + new Vector2(MathF.Sign(target.X - _pos.X), MathF.Sign(target.Y - _pos.Y)) * page;
        }
        ScrollTo(target, false);
        context.StopPropagation();
    }

    void AnimateTo(Vector2 target, float duration, EaseType ease)
    {
        KillTween();
        // Less than 0.1 units away is not worth a tween, but the scroll still has to end, with its
        // page update and onScrollEnd.
        if (Vector2.DistanceSquared(target, _pos) < 0.01f)
        {
            SetPosition(target, ended: true);
            return;
        }
        _tweener = GTween.To(_pos, target, duration).SetEase(ease).SetTarget(this).SetIgnoreEngineTimeScale(true)
            .OnUpdate(OnTweenUpdate).OnComplete(OnTweenComplete);
    }

    void OnTweenUpdate(GTweener t) => SetPosition(t.value.vec2, ended: false);

    void OnTweenComplete(GTweener t)
    {
        // Cleared before the events below, because a listener may start a new scroll, whose tween
        // would otherwise be forgotten.
        _tweener = null;
        // Rests on the exact target, not on the last interpolated value.
        SetPosition(t.endValue.vec2, ended: true);
    }

    void KillTween()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    /// <summary>Thin bars showing where the view is, while the content is larger than it.</summary>
    internal void PaintBars(UIPainter painter)
    {
        if (_settings.scrollBarDisplay == ScrollBarDisplayType.Hidden) return;
        var m = _owner.margin;
        // The bars are more opaque while the content is dragged or animated.
        var color = new Color(0.2f, 0.2f, 0.2f, _dragged || _tweener != null ? 0.55f : 0.3f);
        const float thickness = 6;
        if (_scrollType != ScrollType.Horizontal && _contentSize.Y > _viewSize.Y + 0.5f && _viewSize.Y > 0)
        {
            // The bar takes the share of the view that the view takes of the content: 200 of 800
            // gives 50. It is not made shorter than 24.
            float length = MathF.Max(24, _viewSize.Y * _viewSize.Y / _contentSize.Y);
            // The free track times the scrolled fraction: 150 left over at half way puts the bar
            // at 75. The clamp keeps it on the track while bouncing.
            float at = (_viewSize.Y - length) * Math.Clamp(percY, 0, 1);
            float x = _owner.width - m.right - thickness - 2;
            ShapeTextures.RoundRect(painter, x, m.top + at, x + thickness, m.top + at + length, thickness / 2, color);
        }
        if (_scrollType != ScrollType.Vertical && _contentSize.X > _viewSize.X + 0.5f && _viewSize.X > 0)
        {
            float length = MathF.Max(24, _viewSize.X * _viewSize.X / _contentSize.X);
            float at = (_viewSize.X - length) * Math.Clamp(percX, 0, 1);
            float y = _owner.height - m.bottom - thickness - 2;
            ShapeTextures.RoundRect(painter, m.left + at, y, m.left + at + length, y + thickness, thickness / 2, color);
        }
    }

    internal void Dispose()
    {
        // A tween left running would go on moving a pane that is no longer in use.
        KillTween();
        _owner.onTouchBegin.RemoveInternal(OnTouchBegin);
        _owner.onTouchMove.RemoveInternal(OnTouchMove);
        _owner.onTouchEnd.RemoveInternal(OnTouchEnd);
        _owner.onMouseWheel.RemoveInternal(OnWheel);
    }
}
