using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// The base of everything in the UI tree: a rectangle with position, size, pivot, scale, rotation, alpha and
/// visibility in its parent's space (y down, in design pixels), which raises pointer and key events and can be
/// moved by relations to its parent or siblings and by gears of its parent's controllers.
/// </summary>
public partial class GObject : EventDispatcher, IOverlayItem
{
    static uint _nextId;

    float _x, _y, _width, _height;
    float _pivotX, _pivotY;
    bool _pivotAsAnchor;
    float _scaleX = 1, _scaleY = 1, _rotation;
    float _alpha = 1;
    bool _visible = true, _internalVisible = true, _touchable = true, _grayed;
    int _sortingOrder;
    IFilter? _filter;
    BlendMode _blendMode;
    Relations? _relations;
    internal List<RelationItem>? _relationDependents;

    /// <summary>The objects with relations to this one; a relation keeps its owner referenced here, shown or hidden.</summary>
    public void GetRelationDependents(List<GObject> into)
    {
        if (_relationDependents is null) return;
        foreach (var item in _relationDependents) into.Add(item.owner);
    }
    internal readonly GearBase?[] _gears = new GearBase?[GearBase.Count];
    internal bool _underConstruct;
    internal bool _gearLocked;
    internal float _rawWidth, _rawHeight;
    /// <summary>The data index of an item of a virtual list.</summary>
    internal int _listIndex = -1;

    public GObject()
    {
        id = "_n" + _nextId++;
        name = "";
    }

    public string id { get; internal set; }
    public string name { get; set; }
    public object? data { get; set; }
    public GComponent? parent { get; internal set; }
    public PackageItem? packageItem { get; internal set; }
    public bool isDisposed { get; private set; }

    /// <summary>Design size from the package (before any relation or code changed it).</summary>
    public float initWidth { get; internal set; }
    public float initHeight { get; internal set; }
    public float sourceWidth { get; internal set; }
    public float sourceHeight { get; internal set; }
    public float minWidth { get; set; }
    public float maxWidth { get; set; }
    public float minHeight { get; set; }
    public float maxHeight { get; set; }

    public float x
    {
        get => _x;
        set => SetXY(value, _y);
    }

    public float y
    {
        get => _y;
        set => SetXY(_x, value);
    }

    public Vector2 xy
    {
        get => new(_x, _y);
        set => SetXY(value.X, value.Y);
    }

    public float width
    {
        get => _width;
        set => SetSize(value, _rawHeight);
    }

    public float height
    {
        get => _height;
        set => SetSize(_rawWidth, value);
    }

    public Vector2 size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Left edge in the parent, whatever the pivot.</summary>
    public float xMin => _pivotAsAnchor ? _x - _width * _pivotX : _x;
    public float yMin => _pivotAsAnchor ? _y - _height * _pivotY : _y;

    public float actualWidth => _width * _scaleX;
    public float actualHeight => _height * _scaleY;

    public void SetXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        float dx = xv - _x, dy = yv - _y;
        _x = xv;
        _y = yv;
        InvalidateMatrix();
        HandlePositionChanged();
        if (this is GGroup { Placing: false } g) g.MoveChildren(dx, dy);
        UpdateGear(GearBase.XY);
        parent?.SetBoundsChangedFlag();
        NotifyDependentsMoved(dx, dy);
        DispatchIfListened(EventTypes.PositionChanged);
    }

    public void SetPosition(float xv, float yv) => SetXY(xv, yv);

    public void SetSize(float wv, float hv, bool ignorePivot = false)
    {
        _rawWidth = wv;
        _rawHeight = hv;
        if (wv < minWidth) wv = minWidth;
        else if (maxWidth > 0 && wv > maxWidth) wv = maxWidth;
        if (hv < minHeight) hv = minHeight;
        else if (maxHeight > 0 && hv > maxHeight) hv = maxHeight;
        if (wv < 0) wv = 0;
        if (hv < 0) hv = 0;
        if (_width == wv && _height == hv) return;
        float dw = wv - _width, dh = hv - _height;
        _width = wv;
        _height = hv;
        if (!ignorePivot && (_pivotX != 0 || _pivotY != 0) && !_pivotAsAnchor)
        {
            // The pivot keeps its place in the parent when the size changes.
            _x -= _pivotX * dw;
            _y -= _pivotY * dh;
        }
        InvalidateMatrix();
        HandleSizeChanged();
        UpdateGear(GearBase.Size);
        parent?.SetBoundsChangedFlag();
        NotifyDependentsResized(dw, dh);
        DispatchIfListened(EventTypes.SizeChanged);
    }

    /// <summary>Moves the object to the middle of its parent (or the root).</summary>
    public void Center(bool restraint = false)
    {
        GComponent? r = parent ?? (GComponent?)UIRuntime.Current.root;
        if (r is null) return;
        SetXY((int)((r.width - _width) / 2), (int)((r.height - _height) / 2));
        if (restraint)
        {
            AddRelation(r, RelationType.Center_Center);
            AddRelation(r, RelationType.Middle_Middle);
        }
    }

    /// <summary>Sizes the object to the root and keeps it so.</summary>
    public void MakeFullScreen()
    {
        var r = UIRuntime.Current.root;
        SetSize(r.width, r.height);
    }

    public float pivotX
    {
        get => _pivotX;
        set => SetPivot(value, _pivotY, _pivotAsAnchor);
    }

    public float pivotY
    {
        get => _pivotY;
        set => SetPivot(_pivotX, value, _pivotAsAnchor);
    }

    public bool pivotAsAnchor
    {
        get => _pivotAsAnchor;
        set => SetPivot(_pivotX, _pivotY, value);
    }

    /// <summary>The point (fractions of the size) that scaling and rotation turn about; as an anchor it is also what x and y place.</summary>
    public void SetPivot(float xv, float yv, bool asAnchor = false)
    {
        if (_pivotX == xv && _pivotY == yv && _pivotAsAnchor == asAnchor) return;
        _pivotX = xv;
        _pivotY = yv;
        _pivotAsAnchor = asAnchor;
        InvalidateMatrix();
    }

    public float scaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    public float scaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    public Vector2 scale
    {
        get => new(_scaleX, _scaleY);
        set => SetScale(value.X, value.Y);
    }

    public void SetScale(float sx, float sy)
    {
        if (_scaleX == sx && _scaleY == sy) return;
        _scaleX = sx;
        _scaleY = sy;
        InvalidateMatrix();
        HandleScaleChanged();
        UpdateGear(GearBase.Size);
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation
    {
        get => _rotation;
        set
        {
            if (_rotation == value) return;
            _rotation = value;
            InvalidateMatrix();
            UpdateGear(GearBase.Look);
        }
    }

    public float alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            HandleAlphaChanged();
            UpdateGear(GearBase.Look);
        }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            HandleVisibleChanged();
            parent?.SetBoundsChangedFlag();
        }
    }

    /// <summary>Set by a display gear: hidden on the pages it does not list.</summary>
    internal bool internalVisible
    {
        get => _internalVisible;
        set
        {
            if (_internalVisible == value) return;
            _internalVisible = value;
            HandleVisibleChanged();
            parent?.SetBoundsChangedFlag();
        }
    }

    /// <summary>Shown (and hit) at all: visible and on a page that shows it, inside a group that is shown.</summary>
    public bool finalVisible => _visible && _internalVisible && (group is null || group.finalVisible);

    public bool touchable
    {
        get => _touchable;
        set
        {
            if (_touchable == value) return;
            _touchable = value;
            UpdateGear(GearBase.Look);
        }
    }

    public bool grayed
    {
        get => _grayed;
        set
        {
            if (_grayed == value) return;
            _grayed = value;
            HandleGrayedChanged();
            UpdateGear(GearBase.Look);
        }
    }

    /// <summary>Not greyed and touchable; setting it sets both.</summary>
    public bool enabled
    {
        get => !_grayed && _touchable;
        set
        {
            grayed = !value;
            touchable = value;
        }
    }

    /// <summary>Objects with a higher order stay in front of their siblings; 0 keeps the child order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            int old = _sortingOrder;
            _sortingOrder = value;
            parent?.ChildSortingOrderChanged(this, old, value);
        }
    }

    public bool focusable { get; set; }
    public string tooltips { get; set; } = "";

    /// <summary>The group this object is laid out with, if any.</summary>
    public GGroup? group { get; set; }

    public bool draggable { get; set; }

    /// <summary>Where a drag may take the object, in root coordinates.</summary>
    public Rect? dragBounds { get; set; }

    public bool dragging => UIRuntime.Current.input.DraggingObject == this;

    /// <summary>The title the object shows; only objects with text have one.</summary>
    public virtual string text
    {
        get => "";
        set { }
    }

    /// <summary>The icon address the object shows; only objects with an icon have one.</summary>
    public virtual string icon
    {
        get => "";
        set { }
    }

    public virtual IFilter? filter
    {
        get => _filter;
        set => _filter = value;
    }

    public virtual BlendMode blendMode
    {
        get => _blendMode;
        set => _blendMode = value;
    }

    public Relations relations => _relations ??= new Relations(this);

    internal bool HasRelations => _relations is { isEmpty: false };

    public void AddRelation(GObject target, RelationType relationType, bool usePercent = false) =>
        relations.Add(target, relationType, usePercent);

    public void RemoveRelation(GObject target, RelationType relationType) => _relations?.Remove(target, relationType);

    public GearBase GetGear(int index) => _gears[index] ??= GearBase.Create(this, index);

    internal bool HasGear(int index) => _gears[index] is not null;

    /// <summary>Reapplies the gear of <paramref name="index"/> from the object's current value, when it has one.</summary>
    internal void UpdateGear(int index)
    {
        if (_underConstruct || _gearLocked) return;
        _gears[index]?.UpdateState();
    }

    public GRoot? root
    {
        get
        {
            GObject o = this;
            while (o.parent != null) o = o.parent;
            return o as GRoot;
        }
    }

    public bool onStage => root is not null;

    public void RemoveFromParent() => parent?.RemoveChild(this);

    public GComponent? asCom => this as GComponent;
    public GButton? asButton => this as GButton;
    public GLabel? asLabel => this as GLabel;
    public GProgressBar? asProgress => this as GProgressBar;
    public GSlider? asSlider => this as GSlider;
    public GComboBox? asComboBox => this as GComboBox;
    public GTextField? asTextField => this as GTextField;
    public GRichTextField? asRichTextField => this as GRichTextField;
    public GTextInput? asTextInput => this as GTextInput;
    public GLoader? asLoader => this as GLoader;
    public GList? asList => this as GList;
    public GImage? asImage => this as GImage;
    public GGraph? asGraph => this as GGraph;
    public GGroup? asGroup => this as GGroup;
    public Window? asWindow => this as Window;

    // Virtual members through which subclasses (script classes too) follow changes.

    /// <summary>A controller of the parent (or of this component) changed page.</summary>
    public virtual void HandleControllerChanged(Controller c)
    {
        _gearLocked = false;
        for (int i = 0; i < GearBase.Count; i++)
        {
            var gear = _gears[i];
            if (gear != null && ReferenceEquals(gear.controller, c)) gear.Apply();
        }
    }

    public virtual void HandleGrayedChanged() { }

    public virtual void HandleSizeChanged() { }

    public virtual void HandlePositionChanged() { }

    public virtual void HandleScaleChanged() { }

    public virtual void HandleAlphaChanged() { }

    public virtual void HandleVisibleChanged() { }

    /// <summary>Builds the object from its package item; only components have anything to build.</summary>
    public virtual void ConstructFromResource() { }

    /// <summary>Removes the object from its parent and drops its relations, gears and handlers; it is not used again.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        _relations?.Dispose();
        if (_relationDependents != null)
        {
            for (int i = _relationDependents.Count - 1; i >= 0; i--) _relationDependents[i].TargetDisposed();
            _relationDependents = null;
        }
        for (int i = 0; i < GearBase.Count; i++) _gears[i] = null;
        UIRuntime.CurrentOrNull?.tweens.KillTweensOf(this);
        RemoveEventListeners();
        data = null;
    }

    string IOverlayItem.Name => name;
    string? IOverlayItem.Text => OverlayText;
    internal virtual string? OverlayText => null;

    /// <summary>A script class's text form when the script host gives one, else the class and name.</summary>
    public override string ToString() =>
        UIObjectFactory.textForm?.Invoke(this) ?? (string.IsNullOrEmpty(name) ? $"{GetType().Name} {id}" : $"{GetType().Name} '{name}'");
}
