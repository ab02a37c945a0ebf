namespace Meadowkin.UI;

/// <summary>
/// A set of named pages of a component, one of them selected. Changing the page applies the gears of the
/// component's children (what shows, where it sits, how it looks) and raises <see cref="onChanged"/>.
/// </summary>
public sealed class Controller : EventDispatcher
{
    readonly List<string> _pageIds = [];
    readonly List<string> _pageNames = [];
    int _selectedIndex = -1;
    int _previousIndex = -1;
    EventListener? _onChanged;
    static int _nextPageId;

    public Controller(string name = "")
    {
        this.name = name ?? "";
    }

    public string name { get; set; }
    public GComponent? parent { get; internal set; }

    /// <summary>True while the page is changing (gears apply without their tweens' start delays).</summary>
    public bool changing { get; private set; }

    /// <summary>
    /// A button whose component is a radio group member turns this controller's page when clicked, looking this many
    /// levels up for the controller.
    /// </summary>
    public bool autoRadioGroupDepth { get; set; }

    public EventListener onChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);

    public int pageCount => _pageIds.Count;
    public int previousIndex => _previousIndex;

    /// <summary>The selected page; -1 when the controller has no pages. A page out of range is an error naming the controller.</summary>
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            CheckIndex(value);
            if (_selectedIndex == value) return;
            Change(value, raise: true);
        }
    }

    /// <summary>Selects a page without raising <see cref="onChanged"/> (gears still apply).</summary>
    public void SetSelectedIndex(int value)
    {
        CheckIndex(value);
        if (_selectedIndex == value) return;
        Change(value, raise: false);
    }

    void CheckIndex(int value)
    {
        if (value < -1 || value >= _pageIds.Count || (value == -1 && _pageIds.Count > 0))
            throw new ArgumentOutOfRangeException(nameof(value), value,
                $"Controller '{name}'{Owner} has {_pageIds.Count} pages; page {value} does not exist.");
    }

    string Owner => parent is null ? "" : $" of {parent}";

    void Change(int value, bool raise)
    {
        changing = true;
        _previousIndex = _selectedIndex;
        _selectedIndex = value;
        try
        {
            parent?.ApplyController(this);
            if (raise) onChanged.Call();
        }
        finally { changing = false; }
    }

    public string? selectedPage
    {
        get => _selectedIndex < 0 ? null : _pageNames[_selectedIndex];
        set => selectedIndex = PageIndexByName(value);
    }

    public void SetSelectedPage(string name) => SetSelectedIndex(PageIndexByName(name));

    int PageIndexByName(string? pageName)
    {
        int i = pageName is null ? -1 : _pageNames.IndexOf(pageName);
        if (i < 0) throw new ArgumentException($"Controller '{name}'{Owner} has no page named '{pageName}'; its pages are {string.Join(", ", _pageNames)}.", nameof(pageName));
        return i;
    }

    public string? selectedPageId
    {
        get => _selectedIndex < 0 ? null : _pageIds[_selectedIndex];
        set
        {
            int i = value is null ? -1 : _pageIds.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller '{name}'{Owner} has no page with id '{value}'.", nameof(value));
            selectedIndex = i;
        }
    }

    public string? previousPage => _previousIndex < 0 ? null : _pageNames[_previousIndex];
    public string? previousPageId => _previousIndex < 0 ? null : _pageIds[_previousIndex];

    public string GetPageName(int index) => _pageNames[index];
    public string GetPageId(int index) => _pageIds[index];

    public string? GetPageIdByName(string pageName)
    {
        int i = _pageNames.IndexOf(pageName);
        return i < 0 ? null : _pageIds[i];
    }

    public int GetPageIndexById(string pageId) => _pageIds.IndexOf(pageId);

    public bool HasPage(string pageName) => _pageNames.Contains(pageName);

    public void AddPage(string pageName = "") => AddPageAt(pageName, _pageIds.Count);

    /// <summary>Adds a page; the first page added becomes the selected one.</summary>
    public void AddPageAt(string pageName, int index, string? pageId = null)
    {
        if ((uint)index > (uint)_pageIds.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Controller '{name}' has {_pageIds.Count} pages.");
        _pageIds.Insert(index, pageId ?? ("p" + Interlocked.Increment(ref _nextPageId)));
        _pageNames.Insert(index, pageName ?? "");
        if (_selectedIndex == -1) SetSelectedIndex(0);
        else if (index <= _selectedIndex) _selectedIndex++;
    }

    public void RemovePageAt(int index)
    {
        _pageIds.RemoveAt(index);
        _pageNames.RemoveAt(index);
        if (_selectedIndex >= _pageIds.Count) SetSelectedIndex(_pageIds.Count - 1);
        else if (index < _selectedIndex) _selectedIndex--;
        else if (index == _selectedIndex) parent?.ApplyController(this);
    }

    public void ClearPages()
    {
        _pageIds.Clear();
        _pageNames.Clear();
        if (_selectedIndex != -1) SetSelectedIndex(-1);
    }

    public override string ToString() => $"Controller '{name}'{Owner}";
}
