using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>Fills list item <paramref name="item"/> for data index <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, GObject item);

/// <summary>The address of the item to use for data index <paramref name="index"/>.</summary>
public delegate string ListItemProvider(int index);

/// <summary>
/// Items laid out in a column, a row, flowing rows or columns, or pages, made from a default item and kept in a
/// pool for reuse; selection (single or multiple, through the items' button state); and, once
/// <see cref="SetVirtual"/> is called, a virtual list that makes only the items in view, so its cost does not grow
/// with <see cref="numItems"/>. Virtual items all have the default item's size.
/// </summary>
public class GList : GComponent
{
    readonly GObjectPool _pool = new();
    /// <summary>
    /// Selected data indexes of a virtual list. It outlives the item objects, so an item scrolled
    /// out and back in is shown selected again. Ordinary lists leave it empty.
    /// </summary>
    readonly HashSet<int> _virtualSelection = [];
    /// <summary>
    /// Holds objects taken out of the window during a refresh, until they are reused or go to the
    /// pool.
    /// </summary>
    readonly List<GObject> _spare = [];
    ListLayoutType _layout;
    float _lineGap, _columnGap;
    int _lineCount, _columnCount;
    AlignType _align;
    VertAlignType _verticalAlign;
    string _defaultItem = "";
    int _numItems;
    bool _virtual;
    /// <summary>
    /// Size shared by the virtual items. Zero means not measured yet, and setting it back to zero
    /// forces a new measurement.
    /// </summary>
    Vector2 _itemSize;
    /// <summary>
    /// First and last data index of the window last built, both ends included; -1 before the first
    /// refresh.
    /// </summary>
    int _firstIndex = -1, _lastIndex = -1;
    int _lastSelected = -1;
    EventListener? _onClickItem, _onRightClickItem;

    public GList()
    {
        opaque = true;
        overflow = OverflowType.Hidden;
        // Clicks on items bubble up to the list, which finds the item they came through.
        onClick.AddInternal(OnItemClick);
        onRightClick.AddInternal(OnItemRightClick);
    }

    public EventListener onClickItem => _onClickItem ??= new EventListener(this, EventTypes.ClickItem);
    public EventListener onRightClickItem => _onRightClickItem ??= new EventListener(this, "onRightClickItem");

    public ListItemRenderer? itemRenderer { get; set; }
    public ListItemProvider? itemProvider { get; set; }

    public string defaultItem
    {
        get => _defaultItem;
        set => _defaultItem = NormalizeUrl(value ?? "");
    }

    /// <summary>
    /// This setter and those below store the value and raise the bounds flag; they place nothing
    /// themselves.
    /// </summary>
    public ListLayoutType layout { get => _layout; set { _layout = value; SetBoundsChangedFlag(); } }
    public float lineGap { get => _lineGap; set { _lineGap = value; SetBoundsChangedFlag(); } }
    public float columnGap { get => _columnGap; set { _columnGap = value; SetBoundsChangedFlag(); } }
    public int lineCount { get => _lineCount; set { _lineCount = value; SetBoundsChangedFlag(); } }
    public int columnCount { get => _columnCount; set { _columnCount = value; SetBoundsChangedFlag(); } }
    public AlignType align { get => _align; set { _align = value; SetBoundsChangedFlag(); } }
    public VertAlignType verticalAlign { get => _verticalAlign; set { _verticalAlign = value; SetBoundsChangedFlag(); } }

    /// <summary>Items of a single column (row) take the list's width (height).</summary>
    public bool autoResizeItem { get; set; } = true;

    public ListSelectionMode selectionMode { get; set; } = ListSelectionMode.Single;

    /// <summary>Objects put aside for reuse.</summary>
    public GObjectPool itemPool => _pool;

    public bool isVirtual => _virtual;

    /// <summary>
    /// Turns a bare item name into an address in the list's own package. An empty string, a full
    /// address, or a name given while the list has no packageItem comes back unchanged.
    /// </summary>
    string NormalizeUrl(string url)
    {
        if (url.Length == 0 || url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) || packageItem is null) return url;
        return UIPackage.GetItemURL(packageItem.owner.name, url);
    }

    // Pool.

    public GObject? GetFromPool(string? url = null)
    {
        // Null and empty both mean the default item, so a provider may return either.
        url = string.IsNullOrEmpty(url) ? _defaultItem : NormalizeUrl(url);
        if (url.Length == 0)
        {
            Log.Warning($"{this}: it has no default item, so an item needs an address.");
            return null;
        }
        var obj = _pool.GetObject(url);
        // An object may have been hidden before it went into the pool, so it is shown again here.
        if (obj != null) obj.visible = true;
        return obj;
    }

    public void ReturnToPool(GObject obj) => _pool.ReturnObject(obj);

    /// <summary>Adds an item of the default item, from the pool when one is there.</summary>
    public GObject? AddItemFromPool() => AddItemFromPool(null);

    /// <summary>Adds an item of <paramref name="url"/> (the default item when null), from the pool when one is there.</summary>
    public GObject? AddItemFromPool(string? url)
    {
        var obj = GetFromPool(url);
        return obj is null ? null : AddChild(obj);
    }

    public void RemoveChildToPoolAt(int index) => ReturnToPool(RemoveChildAt(index));

    public void RemoveChildToPool(GObject child)
    {
        if (RemoveChild(child) != null) ReturnToPool(child);
    }

    public void RemoveChildrenToPool() => RemoveChildrenToPool(0, -1);

    /// <summary>
    /// A negative or too large endIndex means the last child. Each removal moves the following
    /// children down by one, so the loop removes at beginIndex again and again: for 2 to 4 it
    /// removes index 2 three times. An empty list gives an endIndex of -1 and the loop does not
    /// run.
    /// </summary>
    public void RemoveChildrenToPool(int beginIndex, int endIndex)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        for (int i = beginIndex; i <= endIndex; i++) RemoveChildToPoolAt(beginIndex);
    }

    /// <summary>
    /// The list decides selection, so a button arrives unselected, even if it was selected when it
    /// left another use, and no longer changes its own state on click. Code that wants it selected
    /// must set that after adding it.
    /// </summary>
    public override GObject AddChildAt(GObject child, int index)
    {
        base.AddChildAt(child, index);
        if (child is GButton button)
        {
            button.selected = false;
            button.changeStateOnClick = false;
        }
        return child;
    }

    /// <summary>The item (a child of this list) an event came through, or null.</summary>
    GObject? ItemOf(EventContext context)
    {
        // Climbs from the object that was hit to the ancestor whose parent is this list. A click
        // on the list's own background climbs past the list and gives null.
        for (var o = context.initiator as GObject; o != null; o = o.parent)
            if (ReferenceEquals(o.parent, this)) return o;
        return null;
    }

    // Items by data index (virtual lists) and child index.

    /// <summary>How many items the list has (virtual lists make only those in view; others make children).</summary>
    public int numItems
    {
        get => _virtual ? _numItems : _children.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a list cannot have fewer than 0 items.");
            if (_virtual)
            {
                _numItems = value;
                // Selected indexes beyond the new end would otherwise still be reported by
                // selectedIndex and GetSelection.
                _virtualSelection.RemoveWhere(i => i >= value);
                RefreshVirtualList(force: true);
                return;
            }
            int count = _children.Count;
            if (value > count)
                for (int i = count; i < value; i++)
                {
                    var url = itemProvider?.Invoke(i);
                    // Without an object for this index the loop stops, so the list can end up
                    // shorter than asked.
                    if (AddItemFromPool(url) is null) break;
                }
            else RemoveChildrenToPool(value, count - 1);
            // Renders all children and not just the new ones, so setting the same count again
            // refreshes an ordinary list.
            if (itemRenderer != null)
                for (int i = 0; i < _children.Count; i++) itemRenderer(i, _children[i]);
        }
    }

    /// <summary>
    /// In a virtual list newly made items are added at the end of the children, so child order need
    /// not follow data order; the index stored on the item is what counts. A child index out of
    /// range gives -1.
    /// </summary>
    public int ChildIndexToItemIndex(int index) => _virtual ? (index >= 0 && index < _children.Count ? _children[index]._listIndex : -1) : index;

    /// <summary>
    /// Searches the children in view; -1 means the item has no object at the moment, which callers
    /// must expect.
    /// </summary>
    public int ItemIndexToChildIndex(int index)
    {
        if (!_virtual) return index;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i]._listIndex == index) return i;
        return -1;
    }

    /// <summary>Renders every item again (virtual lists: those in view).</summary>
    public void RefreshVirtualList() => RefreshVirtualList(force: true);

    // Selection.

    public int selectedIndex
    {
        get
        {
            if (_virtual)
            {
                // The set has no order, so the lowest index is searched for, to match what the
                // ordinary branch returns.
                int best = -1;
                foreach (int i in _virtualSelection)
                    if (best < 0 || i < best) best = i;
                return best;
            }
            for (int i = 0; i < _children.Count; i++)
                if (_children[i] is GButton { selected: true }) return i;
            return -1;
        }
        set
        {
            // An index out of range, such as -1, is the way to select nothing.
            if (value < 0 || value >= numItems)
            {
                ClearSelection();
                return;
            }
            // In Multiple mode the index joins the current selection; otherwise the old selection
            // goes first.
            if (selectionMode != ListSelectionMode.Multiple) ClearSelection();
            AddSelection(value, false);
        }
    }

    /// <summary>
    /// Indexes come back in ascending order in both modes. A list passed in is emptied and reused,
    /// which saves an allocation.
    /// </summary>
    public List<int> GetSelection(List<int>? result = null)
    {
        result ??= [];
        result.Clear();
        if (_virtual)
        {
            result.AddRange(_virtualSelection);
            result.Sort();
            return result;
        }
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is GButton { selected: true }) result.Add(i);
        return result;
    }

    /// <summary>
    /// Does nothing in None mode or for an index out of range, and in Single mode replaces the old
    /// selection. In a virtual list the set is always updated, while the button changes just when
    /// the item is in view; RefreshVirtualList applies the rest as items come in.
    /// </summary>
    public void AddSelection(int index, bool scrollItToView)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= numItems) return;
        if (selectionMode == ListSelectionMode.Single) ClearSelection();
        if (scrollItToView) ScrollToView(index);
        _lastSelected = index;
        if (_virtual)
        {
            _virtualSelection.Add(index);
            int child = ItemIndexToChildIndex(index);
            if (child >= 0 && _children[child] is GButton b) b.selected = true;
            return;
        }
        if (_children[index] is GButton button) button.selected = true;
    }

    /// <summary>
    /// Removes the data index from the set even when its item is out of view; otherwise the item
    /// would come back selected.
    /// </summary>
    public void RemoveSelection(int index)
    {
        if (_virtual)
        {
            _virtualSelection.Remove(index);
            int child = ItemIndexToChildIndex(index);
            if (child >= 0 && _children[child] is GButton b) b.selected = false;
            return;
        }
        if (index >= 0 && index < _children.Count && _children[index] is GButton button) button.selected = false;
    }

    public void ClearSelection()
    {
        _virtualSelection.Clear();
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is GButton b) b.selected = false;
    }

    public void SelectAll()
    {
        // Puts each data index in the set, so here the cost does grow with the number of items,
        // though few objects exist.
        if (_virtual) for (int i = 0; i < _numItems; i++) _virtualSelection.Add(i);
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is GButton b) b.selected = true;
    }

    void OnItemClick(EventContext context)
    {
        if (ItemOf(context) is not { } item) return;
        int index = ChildIndexToItemIndex(_children.IndexOf(item));
        // Selection changes before onClickItem is raised, so a handler already reads the new
        // selectedIndex.
        SetSelectionOnEvent(item, index, context.inputEvent);
        if (scrollPane is { isDragged: true }) return;
        onClickItem.Call(item);
    }

    void OnItemRightClick(EventContext context)
    {
        if (ItemOf(context) is { } item) onRightClickItem.Call(item);
    }

    void SetSelectionOnEvent(GObject item, int index, InputEvent e)
    {
        if (item is not GButton button || selectionMode == ListSelectionMode.None) return;
        switch (selectionMode)
        {
            case ListSelectionMode.Single:
                // A click on the selected item leaves it selected; Single mode offers no way to
                // deselect by clicking.
                if (!button.selected)
                {
                    ClearSelection();
                    AddSelection(index, false);
                }
                break;
            case ListSelectionMode.Multiple when e.shift && _lastSelected >= 0:
                for (int i = Math.Min(_lastSelected, index); i <= Math.Max(_lastSelected, index); i++) AddSelection(i, false);
                break;
            // A plain click replaces the selection. A shift click without ctrl also lands here
            // while _lastSelected is still -1.
            case ListSelectionMode.Multiple when !e.ctrl:
                ClearSelection();
                AddSelection(index, false);
                break;
            // In Multiple mode this is the ctrl click, which toggles one item and keeps the
            // others.
            default:
                if (button.selected) RemoveSelection(index);
                else AddSelection(index, false);
                // AddSelection records the index itself but RemoveSelection does not, so it is
                // stored here for both.
                _lastSelected = index;
                break;
        }
    }

    // Sizing and scrolling.

    /// <summary>Sizes the list to show <paramref name="itemCount"/> items (all when more than it has), at least <paramref name="minSize"/>.</summary>
    public void ResizeToFit(int itemCount = int.MaxValue, int minSize = 0)
    {
        // The sizes below are read from the children's positions, so a pending layout has to run
        // first.
        EnsureBoundsCorrect();
        int count = Math.Min(itemCount, numItems);
        var m = margin;
        if (count == 0)
        {
            // With nothing to show, the list shrinks to minSize along its scrolling direction,
            // without margins.
            if (_layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal) height = minSize;
            else width = minSize;
            return;
        }
        if (_layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal)
        {
            float bottom = 0;
            // Worked out from the shared size, since most items may have no object. In a single
            // column, 3 items 40 high with a gap of 10 need 3 * 50 - 10 = 140; the last item has
            // no gap after it.
            if (_virtual) bottom = count * (_itemSize.Y + _lineGap) - _lineGap;
            else
            {
                int last = Math.Min(count, _children.Count) - 1;
                bottom = _children[last].y + _children[last].height;
            }
            height = MathF.Max(minSize, bottom + m.top + m.bottom);
        }
        else
        {
            float right;
            if (_virtual) right = count * (_itemSize.X + _columnGap) - _columnGap;
            else
            {
                int last = Math.Min(count, _children.Count) - 1;
                right = _children[last].x + _children[last].width;
            }
            width = MathF.Max(minSize, right + m.left + m.right);
        }
    }

    /// <summary>Scrolls item <paramref name="index"/> into view.</summary>
    public void ScrollToView(int index, bool ani = false, bool setFirst = false)
    {
        if (scrollPane is null || index < 0 || index >= numItems) return;
        if (_virtual)
        {
            // VirtualPosition divides by and multiplies with the item size, so it must be measured
            // first. The target is a rectangle because the item may have no object yet.
            EnsureVirtualSize();
            var at = VirtualPosition(index);
            scrollPane.ScrollToView(new Rect(at.X, at.Y, _itemSize.X, _itemSize.Y), ani, setFirst);
            return;
        }
        EnsureBoundsCorrect();
        scrollPane.ScrollToView(_children[index], ani, setFirst);
    }

    public override int GetFirstChildInView()
    {
        if (!_virtual) return base.GetFirstChildInView();
        // Yields -1 before the first refresh, and for an empty list too, because no child then
        // carries index 0.
        return _firstIndex < 0 ? -1 : ItemIndexToChildIndex(_firstIndex);
    }

    /// <summary>Virtual lists snap to item edges by index; others as components do.</summary>
    public override void GetSnappingPosition(ref float xValue, ref float yValue)
    {
        if (!_virtual)
        {
            base.GetSnappingPosition(ref xValue, ref yValue);
            return;
        }
        // Snaps to the nearest item edge along the scrolling axis and leaves the other value
        // alone. With a step of 50, 130 becomes 150 and 120 becomes 100. The checks for a step
        // above 0 avoid dividing by zero.
        float stepY = _itemSize.Y + _lineGap, stepX = _itemSize.X + _columnGap;
        if (stepY > 0 && IsVertical) yValue = MathF.Round(yValue / stepY) * stepY;
        if (stepX > 0 && !IsVertical) xValue = MathF.Round(xValue / stepX) * stepX;
    }

    /// <summary>
    /// Tells which way lines stack, and so which way the list scrolls. FlowHorizontal counts as
    /// vertical because its rows fill sideways but follow each other downwards.
    /// </summary>
    bool IsVertical => _layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal;

    // Virtual lists.

    /// <summary>Makes the list virtual: it needs a default item (whose size all items share) and scrolling.</summary>
    public void SetVirtual()
    {
        if (_virtual) return;
        if (scrollPane is null) throw new InvalidOperationException($"{this}: a virtual list must scroll (overflow=scroll).");
        if (_defaultItem.Length == 0) throw new InvalidOperationException($"{this}: a virtual list needs a default item.");
        _virtual = true;
        // Existing items go to the pool, where the refresh can pick them up. The virtual count is
        // stored separately and starts at 0, so numItems has to be set after this call.
        RemoveChildrenToPool();
        _itemSize = Vector2.Zero;
        scrollPane.onScroll.AddInternal(OnVirtualScroll);
        RefreshVirtualList(force: true);
    }

    void OnVirtualScroll(EventContext _) => RefreshVirtualList(force: false);

    /// <summary>
    /// Measures one object from the pool and puts it back. If none can be made the size stays zero,
    /// and RefreshVirtualList then gives up. A single column or row takes the list's view size
    /// across its direction when autoResizeItem is on.
    /// </summary>
    void EnsureVirtualSize()
    {
        if (_itemSize != Vector2.Zero) return;
        var probe = GetFromPool(null);
        if (probe is null) return;
        _itemSize = new Vector2(probe.width, probe.height);
        if (autoResizeItem && _layout == ListLayoutType.SingleColumn) _itemSize.X = viewWidth;
        if (autoResizeItem && _layout == ListLayoutType.SingleRow) _itemSize.Y = viewHeight;
        ReturnToPool(probe);
    }

    /// <summary>
    /// Items per line across the scrolling direction. One gap is added to the view because the last
    /// item needs none: a view of 320 with items of 100 and a gap of 10 gives 330 / 110 = 3. The
    /// result is at least 1, since callers divide by it and an item wider than the view must still
    /// be placed.
    /// </summary>
    int PerLine
    {
        get
        {
            switch (_layout)
            {
                case ListLayoutType.FlowHorizontal:
                    if (_columnCount > 0) return _columnCount;
                    return Math.Max(1, (int)((viewWidth + _columnGap) / (_itemSize.X + _columnGap)));
                case ListLayoutType.FlowVertical:
                    if (_lineCount > 0) return _lineCount;
                    return Math.Max(1, (int)((viewHeight + _lineGap) / (_itemSize.Y + _lineGap)));
                default:
                    return 1;
            }
        }
    }

    Vector2 VirtualPosition(int index)
    {
        int per = PerLine;
        int line = index / per, inLine = index % per;
        return IsVertical
            ? new Vector2(inLine * (_itemSize.X + _columnGap), line * (_itemSize.Y + _lineGap))
            : new Vector2(line * (_itemSize.X + _columnGap), inLine * (_itemSize.Y + _lineGap));
    }

    /// <summary>Brings the items in view up to date: items that left go back to the pool, items that came in are made and rendered.</summary>
    void RefreshVirtualList(bool force)
    {
        // Setting the content size can scroll, and scrolling refreshes: that inner refresh is this one's to do.
        if (!_virtual || scrollPane is null || _refreshing) return;
        _refreshing = true;
        try { RefreshVirtualWindow(scrollPane, force); }
        finally { _refreshing = false; }
    }

    bool _refreshing;

    void RefreshVirtualWindow(ScrollPane scrollPane, bool force)
    {
        EnsureVirtualSize();
        if (_itemSize == Vector2.Zero) return;
        int per = PerLine;
        int lines = (_numItems + per - 1) / per;
        var contentSize = IsVertical
            ? new Vector2(per * (_itemSize.X + _columnGap) - _columnGap, lines * (_itemSize.Y + _lineGap) - _lineGap)
            : new Vector2(lines * (_itemSize.X + _columnGap) - _columnGap, per * (_itemSize.Y + _lineGap) - _lineGap);
        scrollPane.SetContentSize(MathF.Max(0, contentSize.X), MathF.Max(0, contentSize.Y));
        _boundsChanged = false;

        float step = IsVertical ? _itemSize.Y + _lineGap : _itemSize.X + _columnGap;
        float pos = IsVertical ? scrollPane.posY : scrollPane.posX;
        float view = IsVertical ? scrollPane.viewHeight : scrollPane.viewWidth;
        int firstLine = Math.Max(0, (int)MathF.Floor(pos / step));
        int lastLine = Math.Min(lines - 1, (int)MathF.Floor((pos + view) / step));
        int first = firstLine * per, last = Math.Min(_numItems - 1, (lastLine + 1) * per - 1);
        if (_numItems == 0) { first = 0; last = -1; }
        if (!force && first == _firstIndex && last == _lastIndex) return;
        _firstIndex = first;
        _lastIndex = last;

        // Items outside the window go aside; those inside stay (and are rendered again when forced).
        _spare.Clear();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (child._listIndex < first || child._listIndex > last || child._listIndex >= _numItems)
            {
                RemoveChildAt(i);
                _spare.Add(child);
            }
        }
        for (int index = first; index <= last; index++)
        {
            GObject? item = null;
            bool fresh = false;
            for (int c = 0; c < _children.Count; c++)
                if (_children[c]._listIndex == index) { item = _children[c]; break; }
            if (item is null)
            {
                var url = itemProvider?.Invoke(index);
                item = TakeSpare(url) ?? GetFromPool(url);
                if (item is null) return;
                AddChild(item);
                fresh = true;
            }
            item._listIndex = index;
            var at = VirtualPosition(index);
            item.SetXY(at.X, at.Y);
            if (autoResizeItem && _layout == ListLayoutType.SingleColumn) item.width = _itemSize.X;
            if (fresh || force)
            {
                if (item is GButton b) b.selected = _virtualSelection.Contains(index);
                itemRenderer?.Invoke(index, item);
            }
        }
        foreach (var spare in _spare) ReturnToPool(spare);
        _spare.Clear();
    }

    /// <summary>
    /// Matches on the address, so with a provider that mixes item kinds an object is never reused
    /// for another kind. The url is normalized first because the object's own address is a full
    /// one.
    /// </summary>
    GObject? TakeSpare(string? url)
    {
        url = string.IsNullOrEmpty(url) ? _defaultItem : NormalizeUrl(url);
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            if (_spare[i].packageItem?.url != url) continue;
            var o = _spare[i];
            _spare.RemoveAt(i);
            return o;
        }
        return null;
    }

    // Layout of ordinary lists.

    public override void UpdateBounds()
    {
        // A virtual list's positions come from indexes, so the measuring loop below does not
        // apply.
        if (_virtual)
        {
            RefreshVirtualList(force: false);
            return;
        }
        float vw = viewWidth, vh = viewHeight;
        float x = 0, y = 0, lineSize = 0, maxW = 0, maxH = 0;
        int inLine = 0, page = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            // Hidden items take no space and leave no gap.
            if (!child.finalVisible) continue;
            switch (_layout)
            {
                case ListLayoutType.SingleColumn:
                    // The width is set before AlignX, which works from it.
                    if (autoResizeItem) child.width = vw;
                    child.SetXY(AlignX(child, vw), y);
                    y += child.height + _lineGap;
                    maxW = MathF.Max(maxW, child.x + child.width);
                    // Leaves out the gap after the last item: three items 40 high with a gap of 10
                    // end with y at 150 and a height of 140.
                    maxH = y - _lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    if (autoResizeItem) child.height = vh;
                    child.SetXY(x, AlignY(child, vh));
                    x += child.width + _columnGap;
                    maxW = x - _columnGap;
                    maxH = MathF.Max(maxH, child.y + child.height);
                    break;
                case ListLayoutType.FlowHorizontal:
                    // A set columnCount alone decides the wrap; at 0 the width does, with half a
                    // unit of tolerance for rounding. With a width of 320, items of 100 and a gap
                    // of 10 start at 0, 110 and 220, and the fourth wraps. Requiring inLine above
                    // 0 keeps an item wider than the list on a line of its own, without an empty
                    // line before it.
                    if (inLine > 0 && ((_columnCount > 0 && inLine >= _columnCount) || (_columnCount == 0 && x + child.width > vw + 0.5f)))
                    {
                        x = 0;
                        y += lineSize + _lineGap;
                        lineSize = 0;
                        inLine = 0;
                    }
                    child.SetXY(x, y);
                    x += child.width + _columnGap;
                    lineSize = MathF.Max(lineSize, child.height);
                    inLine++;
                    maxW = MathF.Max(maxW, x - _columnGap);
                    maxH = MathF.Max(maxH, y + lineSize);
                    break;
                case ListLayoutType.FlowVertical:
                    // The same rule turned on its side: lineCount or the height ends a column, and
                    // lineSize is the width of its widest item.
                    if (inLine > 0 && ((_lineCount > 0 && inLine >= _lineCount) || (_lineCount == 0 && y + child.height > vh + 0.5f)))
                    {
                        y = 0;
                        x += lineSize + _columnGap;
                        lineSize = 0;
                        inLine = 0;
                    }
                    child.SetXY(x, y);
                    y += child.height + _lineGap;
                    lineSize = MathF.Max(lineSize, child.width);
                    inLine++;
                    maxW = MathF.Max(maxW, x + lineSize);
                    maxH = MathF.Max(maxH, y - _lineGap);
                    break;
                default: // pages of rows, side by side
                    float pageX = page * vw;
                    if (inLine > 0 && x + child.width > vw + 0.5f)
                    {
                        x = 0;
                        y += lineSize + _lineGap;
                        lineSize = 0;
                        inLine = 0;
                    }
                    // Starts a new page when the item would pass the bottom. The check on y lets
                    // an item taller than the view stay in a page's first row, where a new page
                    // would not help.
                    if (y + child.height > vh + 0.5f && y > 0)
                    {
                        page++;
                        pageX = page * vw;
                        x = y = lineSize = 0;
                        inLine = 0;
                    }
                    child.SetXY(pageX + x, y);
                    x += child.width + _columnGap;
                    lineSize = MathF.Max(lineSize, child.height);
                    inLine++;
                    // Bounds cover whole pages even when the last one is partly filled, so that it
                    // can be scrolled fully into view.
                    maxW = (page + 1) * vw;
                    maxH = vh;
                    break;
            }
        }
        SetBounds(0, 0, maxW, maxH);
    }

    /// <summary>
    /// Centring rounds to whole units. A child wider than the view gets a negative x when centred
    /// or right-aligned and sticks out on the left.
    /// </summary>
    float AlignX(GObject child, float vw) => _align switch
    {
        AlignType.Center => MathF.Round((vw - child.width) / 2),
        AlignType.Right => vw - child.width,
        _ => 0,
    };

    float AlignY(GObject child, float vh) => _verticalAlign switch
    {
        VertAlignType.Middle => MathF.Round((vh - child.height) / 2),
        VertAlignType.Bottom => vh - child.height,
        _ => 0,
    };

    public override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (_virtual)
        {
            // The measured size may include the old view width or height, so it is measured again.
            // The forced refresh also renders the items in view once more on each resize.
            _itemSize = Vector2.Zero;
            RefreshVirtualList(force: true);
        }
    }

    /// <summary>
    /// Writes most fields directly, since layout comes later, but sends the default item through
    /// its property to have the address normalized. Virtual mode and scrolling are just noted,
    /// because they depend on several tags and are applied in Setup_BeforeAdd. Tags not listed go
    /// to the scroll settings, whose answer is returned.
    /// </summary>
    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Layout: _layout = (ListLayoutType)buffer.ReadByte(); return true;
            case LayoutTag.DefaultItem: defaultItem = buffer.ReadS() ?? ""; return true;
            case LayoutTag.LineGap: _lineGap = buffer.ReadFloat(); return true;
            case LayoutTag.ColumnGap: _columnGap = buffer.ReadFloat(); return true;
            case LayoutTag.LineCount: _lineCount = buffer.ReadInt(); return true;
            case LayoutTag.ColumnCount: _columnCount = buffer.ReadInt(); return true;
            case LayoutTag.Align: _align = (AlignType)buffer.ReadByte(); return true;
            case LayoutTag.VAlign: _verticalAlign = (VertAlignType)buffer.ReadByte(); return true;
            case LayoutTag.Selection: selectionMode = (ListSelectionMode)buffer.ReadByte(); return true;
            case LayoutTag.Virtual: _pendingVirtual = buffer.ReadBool(); return true;
            case LayoutTag.Overflow: overflow = (OverflowType)buffer.ReadByte(); return true;
            case LayoutTag.ScrollType: _pendingScroll = (ScrollType)buffer.ReadByte(); return true;
            // Arguments are evaluated from left to right, so the four floats are read in the order
            // of the constructor's parameters.
            case LayoutTag.Margin: margin = new Margin(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat()); return true;
            case LayoutTag.Items: ReadItems(buffer); return true;
            default: return _pendingSettings.Read(tag, buffer);
        }
    }

    bool _pendingVirtual;
    ScrollType _pendingScroll = ScrollType.Vertical;
    readonly ScrollSettings _pendingSettings = new();

    /// <summary>
    /// An entry without its own address uses the default item, so that tag must have been read
    /// before this one; otherwise the entry is skipped with a warning.
    /// </summary>
    void ReadItems(ByteBuffer buffer)
    {
        int count = buffer.ReadShort();
        for (int i = 0; i < count; i++)
        {
            // All five values are read before the item is made, so a skipped entry still leaves
            // the buffer at the start of the next.
            var itemName = buffer.ReadS();
            var src = buffer.ReadS();
            var title = buffer.ReadS();
            var icon = buffer.ReadS();
            bool selected = buffer.ReadBool();
            var item = AddItemFromPool(src);
            if (item is null) continue;
            if (itemName != null) item.name = itemName;
            if (title != null) item.text = title;
            if (icon != null) item.icon = icon;
            // Set once the item is in the list, because AddChildAt clears the selected state.
            if (selected && item is GButton b) b.selected = true;
        }
    }

    public override void Setup_BeforeAdd(ByteBuffer buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        if (overflow == OverflowType.Scroll) SetupScroll(_pendingScroll, _pendingSettings);
        if (_pendingVirtual)
        {
            // The compiler refuses these; only damaged data gets here.
            if (overflow != OverflowType.Scroll) throw new UIPackageException(buffer.source, $"the package data is damaged: {this} is a virtual list that does not scroll.");
            if (defaultItem.Length == 0) throw new UIPackageException(buffer.source, $"the package data is damaged: {this} is a virtual list without a default item.");
            SetVirtual();
        }
    }

    public override void Dispose()
    {
        // Objects in the pool are not children of the list, so they are cleared separately.
        _pool.Clear();
        base.Dispose();
    }
}
