/*
 * Keeps a list of items with an optional value and icon for each, and one selected index into
 * them. A press opens the drop-down through ShowDropdown, which makes it on first use, fills it
 * anew and shows it as a popup; a click on an item comes back through OnClickItem, which closes it
 * and stores the index. ShowSelected copies the selection to the title and icon children, and
 * ShowState keeps the button page down while pressed or open. FindParts has to run before either
 * reaches the children.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// A choice among items: shows the selected item's text in its "title" child and, when clicked, a drop-down
/// (a component with a list named "list") under itself, filled by <see cref="RenderDropdownList"/>.
/// Choosing an item closes the drop-down and raises <see cref="onChanged"/>.
/// </summary>
public class GComboBox : GComponent, IColorGear
{
    string[] _items = [];
    string[] _values = [];
    string[]? _icons;
    /// <summary>
    /// An index into _items, or -1 when nothing is selected.
    /// </summary>
    int _selectedIndex = -1;
    GObject? _titleObject, _iconObject;
    Controller? _buttonController;
    GComponent? _dropdown;
    GList? _list;
    string _dropdownUrl = "";
    bool _over, _down;
    EventListener? _onChanged;

    public GComboBox()
    {
        onRollOver.AddInternal(_ => { _over = true; ShowState(); });
        onRollOut.AddInternal(_ => { _over = false; ShowState(); });
        onTouchBegin.AddInternal(OnTouchBeginInternal);
        // Clears the press for any pointer button; ShowState still shows the down page if the
        // drop-down is open.
        onTouchEnd.AddInternal(_ => { _down = false; ShowState(); });
    }

    public EventListener onChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);

    /// <summary>How many items the drop-down shows before it scrolls.</summary>
    public int visibleItemCount { get; set; } = 10;

    public PopupDirection popupDirection { get; set; }

    public GComponent? dropdown => _dropdown;

    public string[] items
    {
        get => _items;
        set
        {
            _items = value ?? [];
            // An index that still fits is kept, otherwise the first item is selected: with index
            // 4, a new array of 3 items gives 0. An empty array gives -1.
            if (_items.Length > 0 && (_selectedIndex < 0 || _selectedIndex >= _items.Length)) _selectedIndex = 0;
            else if (_items.Length == 0) _selectedIndex = -1;
            ShowSelected();
        }
    }

    /// <summary>The values of the items (what <see cref="value"/> reads); the items' texts when not given.</summary>
    public string[] values
    {
        get => _values;
        set => _values = value ?? [];
    }

    public string[]? icons
    {
        get => _icons;
        set
        {
            _icons = value;
            ShowSelected();
        }
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            // -1 is allowed and clears the selection. Setting the index from code raises no
            // onChanged; OnClickItem does that.
            if (value < -1 || value >= _items.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this} has {_items.Length} items.");
            if (_selectedIndex == value) return;
            _selectedIndex = value;
            ShowSelected();
        }
    }

    public string? value
    {
        get
        {
            if (_selectedIndex < 0) return null;
            // _values may be shorter than _items; an item without a value gives its text instead.
            return _selectedIndex < _values.Length ? _values[_selectedIndex] : _items[_selectedIndex];
        }
        set
        {
            // Looks among the values first, then among the item texts, and takes the first match.
            // Null or an unknown value ends as -1, which clears the selection.
            int i = value is null ? -1 : Array.IndexOf(_values, value);
            if (i < 0 && value != null) i = Array.IndexOf(_items, value);
            selectedIndex = i;
        }
    }

    public override string text
    {
        get => _titleObject?.text ?? "";
        set
        {
            if (_titleObject != null) _titleObject.text = value ?? "";
        }
    }

    public override string icon
    {
        get => _iconObject?.icon ?? "";
        set
        {
            if (_iconObject != null) _iconObject.icon = value ?? "";
        }
    }

    public Color titleColor
    {
        get => (_titleObject as GTextField)?.color ?? Color.Black;
        set
        {
            if (_titleObject is GTextField t) t.color = value;
        }
    }

    public Color color
    {
        get => titleColor;
        set => titleColor = value;
    }

    void ShowSelected()
    {
        if (_selectedIndex >= 0 && _selectedIndex < _items.Length)
        {
            text = _items[_selectedIndex];
            if (_icons != null && _selectedIndex < _icons.Length) icon = _icons[_selectedIndex];
        }
        else text = "";
    }

    void ShowState()
    {
        if (_buttonController is not { } c) return;
        // The drop-down has a parent only while it is shown, so this is the test for open.
        bool open = _dropdown?.parent != null;
        string page = _down || open ? GButton.DOWN : _over ? GButton.OVER : GButton.UP;
        if (c.HasPage(page)) c.selectedPage = page;
    }

    void OnTouchBeginInternal(EventContext context)
    {
        if (context.inputEvent.button != PointerButton.Left || grayed) return;
        _down = true;
        // A press while the drop-down is open closes it instead of opening it again.
        if (_dropdown?.parent != null)
        {
            GRoot.inst.HidePopup(_dropdown);
            ShowState();
            return;
        }
        ShowDropdown();
    }

    void ShowDropdown()
    {
        // Made once and kept for later openings, so the listeners below are added only once. After
        // a failure _dropdown stays null and the next press tries again.
        if (_dropdown is null)
        {
            _dropdown = UIPackage.CreateObjectFromURL(_dropdownUrl) as GComponent;
            if (_dropdown is null)
            {
                Log.Warning($"{this}: its drop-down '{_dropdownUrl}' could not be made.");
                return;
            }
            _list = _dropdown.GetChild("list") as GList;
            if (_list is null)
            {
                Log.Warning($"{this}: its drop-down '{_dropdownUrl}' has no list named 'list'.");
                _dropdown = null;
                return;
            }
            _list.onClickItem.AddInternal(OnClickItem);
            // Closing the popup changes none of this object's flags, so the event is what takes
            // the button off its down page.
            _dropdown.AddEventListener(GRoot.PopupClosedEvent, (EventCallback0)ShowState);
        }
        // Filled at each opening, so changes to the items, values, icons or selection since the
        // last one are shown.
        RenderDropdownList();
        _dropdown.width = width;
        GRoot.inst.ShowPopup(_dropdown, this, popupDirection);
        ShowState();
    }

    /// <summary>Fills the drop-down's list with the items, selects the current one and sizes it to <see cref="visibleItemCount"/>.</summary>
    protected virtual void RenderDropdownList()
    {
        if (_list is null || _dropdown is null) return;
        // Old items go to the list's pool and are taken from it again below, so reopening can
        // reuse them.
        _list.RemoveChildrenToPool();
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _list.AddItemFromPool();
            if (item is null) break;
            item.text = _items[i];
            // Icon and name are set even when empty, because a pooled item may still carry those
            // of an earlier use.
            item.icon = _icons != null && i < _icons.Length ? _icons[i] : "";
            item.name = i < _values.Length ? _values[i] : "";
        }
        // The drop-down grows with its list; a list related to its size follows it.
        float before = _list.height;
        // The list is fitted only to learn its height, then put back. If it goes from 100 to 160,
        // a drop-down of 120 becomes 180. Starting again from 100, a list that follows the
        // drop-down gains the 60 once, and the last assignment gives 160 to one that doesn't.
        _list.ResizeToFit(visibleItemCount);
        float wanted = _list.height;
        _list.height = before;
        _dropdown.height += wanted - before;
        _list.height = wanted;
        _list.selectedIndex = _selectedIndex;
        if (_selectedIndex >= 0) _list.ScrollToView(_selectedIndex);
    }

    void OnClickItem(EventContext context)
    {
        if (_list is null || context.data is not GObject item) return;
        int index = _list.GetChildIndex(item);
        // Closes before anything else, so picking the current item just closes the drop-down, and
        // listeners of onChanged run after it is hidden.
        GRoot.inst.HidePopup(_dropdown);
        if (index < 0 || index == _selectedIndex) return;
        _selectedIndex = index;
        ShowSelected();
        onChanged.Call();
    }

    public override void ConstructExtension(ByteBuffer buffer)
    {
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                case LayoutTag.VisibleItems: visibleItemCount = buffer.ReadInt(); break;
                case LayoutTag.PopupDirection: popupDirection = (PopupDirection)buffer.ReadByte(); break;
                case LayoutTag.Dropdown: _dropdownUrl = buffer.ReadS() ?? ""; break;
                default: throw Damaged(buffer, tag);
            }
        }
        FindParts();
    }

    /// <summary>Sets the component the drop-down is made from (a component with a list named "list").</summary>
    public void SetDropdown(string url)
    {
        // Forgets the drop-down already made, so the next opening makes one from the new address.
        _dropdownUrl = url ?? "";
        _dropdown = null;
        _list = null;
    }

    public void FindParts()
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        _buttonController = GetController("button");
        ShowSelected();
    }

    internal override bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Items:
                int n = buffer.ReadShort();
                // The array is stored with its length as a short in front. Going through the
                // property also selects the first item and shows it.
                items = buffer.ReadSArray(n);
                return true;
            case LayoutTag.Values:
                int m = buffer.ReadShort();
                _values = buffer.ReadSArray(m);
                return true;
            case LayoutTag.SelectedIndex:
                int index = buffer.ReadInt();
                // Checked here because the property throws outside the range: with 3 items -1 to 2
                // are taken and anything else is ignored. The items therefore have to come before
                // this tag.
                if (index >= -1 && index < _items.Length) selectedIndex = index;
                return true;
            case LayoutTag.VisibleItems: visibleItemCount = buffer.ReadInt(); return true;
            case LayoutTag.Title: text = buffer.ReadS() ?? ""; return true;
            case LayoutTag.TitleColor: titleColor = buffer.ReadColor(); return true;
            default: return base.ReadInstanceTag(tag, buffer);
        }
    }

    public override void Dispose()
    {
        // The drop-down is shown through GRoot and isn't added as a child here, so it is disposed
        // separately.
        _dropdown?.Dispose();
        _dropdown = null;
        base.Dispose();
    }
}
