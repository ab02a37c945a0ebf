using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// A button: its "button" controller shows the pages up, down, over and selectedOver (and disabled and
/// selectedDisabled when it has them); its "title" and "icon" children show the title and icon. A check button
/// toggles on click, a radio button selects itself (and turns a related controller to its page).
/// </summary>
public class GButton : GComponent, IColorGear
{
    public const string UP = "up";
    public const string DOWN = "down";
    public const string OVER = "over";
    public const string SELECTED_OVER = "selectedOver";
    public const string DISABLED = "disabled";
    public const string SELECTED_DISABLED = "selectedDisabled";

    Controller? _buttonController;
    GObject? _titleObject, _iconObject;
    string _title = "", _selectedTitle = "", _icon = "", _selectedIcon = "";
    bool _selected, _over, _down;
    /// <summary>
    /// 1 changes the brightness through a filter, 2 scales the button; with any other value a press
    /// has no effect beyond the page.
    /// </summary>
    int _downEffect;
    float _downEffectValue = 0.8f;
    ColorFilter? _downFilter;
    /// <summary>
    /// The scale and pivot from before the press, put back by ApplyDownEffect on release.
    /// </summary>
    float _savedScaleX = 1, _savedScaleY = 1, _savedPivotX, _savedPivotY;
    EventListener? _onChanged;

    public GButton()
    {
        onRollOver.AddInternal(OnRollOverInternal);
        onRollOut.AddInternal(OnRollOutInternal);
        onTouchBegin.AddInternal(OnTouchBeginInternal);
        onTouchEnd.AddInternal(OnTouchEndInternal);
        // A button that leaves the stage while pressed is released through SetDown, so its page
        // and press effect are worked out again too.
        onRemovedFromStage.AddInternal(_ => { if (_down) SetDown(false); _over = false; });
        onClick.AddInternal(OnClickInternal);
    }

    public EventListener onChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);

    public ButtonMode mode { get; set; }

    /// <summary>The address (<c>ui://Package/sound</c>) of the package sound played on click.</summary>
    public string sound { get; set; } = "";
    public float soundVolumeScale { get; set; } = 1;

    /// <summary>Whether a click toggles (check) or sets (radio) the selection.</summary>
    public bool changeStateOnClick { get; set; } = true;

    /// <summary>A radio button selects the page <see cref="relatedPageId"/> of this controller, and is selected while it is shown.</summary>
    public Controller? relatedController { get; set; }
    public string relatedPageId { get; set; } = "";

    public GObject? titleObject => _titleObject;
    public GObject? iconObject => _iconObject;

    public string title
    {
        // Returns the normal title even while the selected title is the one shown.
        get => _title;
        set
        {
            _title = value ?? "";
            ShowTitle();
            UpdateGear(GearBase.Text);
        }
    }

    public override string text
    {
        get => title;
        set => title = value;
    }

    public string selectedTitle
    {
        get => _selectedTitle;
        set
        {
            _selectedTitle = value ?? "";
            ShowTitle();
        }
    }

    public override string icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            ShowIcon();
            UpdateGear(GearBase.Icon);
        }
    }

    public string selectedIcon
    {
        get => _selectedIcon;
        set
        {
            _selectedIcon = value ?? "";
            ShowIcon();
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

    /// <summary>
    /// The title child may be a text field or a label that holds one. For any other child this is
    /// null: reading the colour then gives black, reading the font size gives 0, and setting either
    /// changes no text.
    /// </summary>
    GTextField? TitleField => _titleObject as GTextField ?? (_titleObject as GLabel)?.TitleField;

    public bool selected
    {
        get => _selected;
        set
        {
            // A common button can't be selected. Returning on an equal value also ends the round
            // trip when the related controller, turned below, sets this property again.
            if (mode == ButtonMode.Common || _selected == value) return;
            _selected = value;
            ShowState();
            ShowTitle();
            ShowIcon();
            // The controller is not turned in the middle of its own change, as when
            // HandleControllerChanged sets the selection. Unselecting leaves its page alone, and
            // so does a page id it doesn't have.
            if (mode == ButtonMode.Radio && _selected && relatedController != null && !relatedController.changing)
            {
                int index = relatedController.GetPageIndexById(relatedPageId);
                if (index >= 0) relatedController.selectedIndex = index;
            }
        }
    }

    /// <summary>Raises a click as if the player had clicked the button; with <paramref name="downEffect"/> it shows as pressed meanwhile.</summary>
    public void FireClick(bool downEffect, bool click = false)
    {
        // Shows over at once, down after 0.1 seconds and up after 0.2, for common buttons only.
        // The pages are set directly and _down stays untouched. The click event is raised only
        // when click is true, and doesn't wait for these pages.
        if (downEffect && mode == ButtonMode.Common)
        {
            SetState(OVER);
            GTween.DelayedCall(0.1f).SetTarget(this).OnComplete(() => SetState(DOWN));
            GTween.DelayedCall(0.2f).SetTarget(this).OnComplete(() => SetState(UP));
        }
        if (click) onClick.BubbleCall();
    }

    void ShowTitle()
    {
        // With title "Off" and selected title "On", a selected button shows "On"; if the selected
        // title is empty it goes on showing "Off".
        var shown = _selected && _selectedTitle.Length > 0 ? _selectedTitle : _title;
        if (_titleObject != null) _titleObject.text = shown;
    }

    void ShowIcon()
    {
        var shown = _selected && _selectedIcon.Length > 0 ? _selectedIcon : _icon;
        if (_iconObject != null) _iconObject.icon = shown;
    }

    void SetState(string page)
    {
        // A page the controller lacks is skipped and the current one stays, but the press effect
        // is still applied, so it works without a controller too.
        if (_buttonController is { } c && c.HasPage(page)) c.selectedPage = page;
        ApplyDownEffect(page == DOWN || page == SELECTED_OVER && _down);
    }

    void ShowState()
    {
        // Grayed outranks the other states, but only when there is a disabled page; without one
        // the button goes on to the normal pages below.
        if (grayed && _buttonController is { } c && c.HasPage(DISABLED))
        {
            SetState(_selected && c.HasPage(SELECTED_DISABLED) ? SELECTED_DISABLED : DISABLED);
            return;
        }
        // Pressed comes before selected, and selected before over. A selected button rests on the
        // down page and so keeps the press effect as well, until the pointer is over it and a
        // selectedOver page exists.
        if (_down) SetState(DOWN);
        else if (_selected) SetState(_over && _buttonController?.HasPage(SELECTED_OVER) == true ? SELECTED_OVER : DOWN);
        else SetState(_over ? OVER : UP);
    }

    void ApplyDownEffect(bool pressed)
    {
        if (_downEffect == 1)
        {
            if (pressed)
            {
                _downFilter ??= new ColorFilter();
                // The filter is reused, so it is reset before each press. A value of 0.8 gives a
                // brightness change of -0.2.
                _downFilter.Reset();
                _downFilter.AdjustBrightness(_downEffectValue - 1);
                filter = _downFilter;
            }
            else if (ReferenceEquals(filter, _downFilter)) filter = null;
        }
        else if (_downEffect == 2)
        {
            // A scale that differs from the saved one means the effect is on. With a saved scale
            // of 1 and a value of 0.8 the first press gives 0.8, and a second call with pressed
            // set does nothing instead of shrinking to 0.64.
            bool scaled = scaleX != _savedScaleX || scaleY != _savedScaleY;
            if (pressed && !scaled)
            {
                _savedScaleX = scaleX;
                _savedScaleY = scaleY;
                _savedPivotX = pivotX;
                _savedPivotY = pivotY;
                // Shrinks around the centre. A pivot that serves as the anchor is left alone,
                // because changing it would also move the button.
                if (!pivotAsAnchor) SetPivot(0.5f, 0.5f);
                SetScale(_savedScaleX * _downEffectValue, _savedScaleY * _downEffectValue);
            }
            else if (!pressed && scaled)
            {
                SetScale(_savedScaleX, _savedScaleY);
                if (!pivotAsAnchor) SetPivot(_savedPivotX, _savedPivotY);
            }
        }
    }

    void SetDown(bool down)
    {
        _down = down;
        ShowState();
    }

    void OnRollOverInternal(EventContext _)
    {
        _over = true;
        // While pressed only the flag changes, so the button stays on its down page until the
        // touch ends.
        if (!_down && !grayed) ShowState();
    }

    void OnRollOutInternal(EventContext _)
    {
        _over = false;
        if (!_down && !grayed) ShowState();
    }

    void OnTouchBeginInternal(EventContext context)
    {
        if (context.inputEvent.button != PointerButton.Left || grayed) return;
        SetDown(true);
    }

    void OnTouchEndInternal(EventContext context)
    {
        if (!_down) return;
        _down = false;
        // Asks the input what is under the pointer now, counting the button's own descendants, so
        // that the page after release fits where the pointer is.
        _over = UIRuntime.Current.input.HoverTarget is { } h && (ReferenceEquals(h, this) || IsAncestorOf(h));
        ShowState();
    }

    void OnClickInternal(EventContext context)
    {
        if (sound.Length > 0) GRoot.inst.PlaySound(sound, soundVolumeScale);
        // The selection changes before onChanged is raised, so listeners read the new state.
        // Setting selected from code doesn't raise the event.
        if (mode == ButtonMode.Check && changeStateOnClick)
        {
            selected = !_selected;
            onChanged.Call();
        }
        else if (mode == ButtonMode.Radio && changeStateOnClick && !_selected)
        {
            // A radio button that is already selected is left as it is: a click can't unselect it
            // and raises no onChanged.
            selected = true;
            onChanged.Call();
        }
    }

    public override void HandleControllerChanged(Controller c)
    {
        base.HandleControllerChanged(c);
        // Selects or unselects the button to match the page now shown; this is how one radio
        // button goes off when another turns the same controller.
        if (ReferenceEquals(c, relatedController)) selected = c.selectedPageId == relatedPageId;
    }

    public override void HandleGrayedChanged()
    {
        // With a disabled page that page replaces the base class's handling, both when graying and
        // when going back to normal.
        if (_buttonController is { } c && c.HasPage(DISABLED)) ShowState();
        else base.HandleGrayedChanged();
    }

    public override void ConstructExtension(ByteBuffer buffer)
    {
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                case LayoutTag.Mode: mode = (ButtonMode)buffer.ReadByte(); break;
                case LayoutTag.Sound: sound = buffer.ReadS() ?? ""; break;
                case LayoutTag.SoundVolume: soundVolumeScale = buffer.ReadFloat(); break;
                case LayoutTag.DownEffect:
                    _downEffect = buffer.ReadByte();
                    _downEffectValue = buffer.ReadFloat();
                    break;
                default: throw Damaged(buffer, tag);
            }
        }
        // Runs after the loop because it needs the mode and the press effect that the tags set.
        FindParts();
    }

    /// <summary>Finds the parts a button shows itself with; call after building one in code.</summary>
    public void FindParts()
    {
        _buttonController = GetController("button");
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        // The child's own text becomes the title only if none was set before; the icon works the
        // same way.
        if (_titleObject != null && _title.Length == 0) _title = _titleObject.text;
        if (_iconObject != null && _icon.Length == 0) _icon = _iconObject.icon;
        // The selected setter ignores common buttons, so the field is cleared directly.
        if (mode == ButtonMode.Common) _selected = false;
        ShowState();
    }

    internal override bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Title: title = buffer.ReadS() ?? ""; return true;
            case LayoutTag.Icon: icon = buffer.ReadS() ?? ""; return true;
            case LayoutTag.Selected: selected = buffer.ReadBool(); return true;
            case LayoutTag.TitleColor: titleColor = buffer.ReadColor(); return true;
            case LayoutTag.TitleFontSize: titleFontSize = buffer.ReadFontSize(); return true;
            case LayoutTag.Sound: sound = buffer.ReadS() ?? ""; return true;
            case LayoutTag.SoundVolume: soundVolumeScale = buffer.ReadFloat(); return true;
            case LayoutTag.RelatedPage:
                var c = parent?.GetController(buffer.ReadS() ?? "");
                var page = buffer.ReadS() ?? "";
                if (c?.GetPageIdByName(page) is { } id)
                {
                    relatedController = c;
                    relatedPageId = id;
                    selected = c.selectedPageId == id;
                }
                return true;
            default: return base.ReadInstanceTag(tag, buffer);
        }
    }
}
