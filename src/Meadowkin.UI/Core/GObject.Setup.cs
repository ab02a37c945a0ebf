/*
 * Reads one child's record from a compiled package in two phases around its adding to the parent.
 * Setup_BeforeAdd takes what the object can set alone, passing class-specific tags to ReadTypeTag;
 * Setup_AfterAdd then resolves the names of its group, relation targets and gear controllers
 * through the parent. The reader is shared, so each phase seeks from the record's start and leaves
 * the position wherever it ended. Optional blocks are skipped when Seek returns false, while an
 * unknown tag, relation kind or gear index throws.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI;

public partial class GObject
{
    /// <summary>
    /// Carries the group's name from the first phase to the second, because the group may be a
    /// sibling that is not added yet; cleared once resolved.
    /// </summary>
    string? _groupName;

    /// <summary>
    /// Reads the object's own properties from its record in a compiled package (block 0: placement and look;
    /// block 1: what its class shows), before it is added to its parent.
    /// </summary>
    public virtual void Setup_BeforeAdd(ByteBuffer buffer, int beginPos)
    {
        // CreateChild has already used these four fields; they are read again only to reach the
        // first tag behind them.
        buffer.Seek(beginPos, 0);
        buffer.ReadByte(); // kind
        buffer.ReadS();    // source
        buffer.ReadS();    // script class
        buffer.ReadByte(); // the kind the source must be
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                case LayoutTag.Name: name = buffer.ReadS() ?? ""; break;
                case LayoutTag.XY: SetXY(buffer.ReadFloat(), buffer.ReadFloat()); break;
                case LayoutTag.Size:
                    float w = buffer.ReadFloat(), h = buffer.ReadFloat();
                    initWidth = w;
                    initHeight = h;
                    // The position in the data is already the final one, so the pivot must not
                    // shift it: going from 80 to 100 wide with a pivot of 0.5 would otherwise move
                    // x by -10.
                    SetSize(w, h, ignorePivot: true);
                    break;
                case LayoutTag.Pivot: SetPivot(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadBool()); break;
                case LayoutTag.Scale: SetScale(buffer.ReadFloat(), buffer.ReadFloat()); break;
                case LayoutTag.Rotation: rotation = buffer.ReadFloat(); break;
                case LayoutTag.Alpha: alpha = buffer.ReadFloat(); break;
                case LayoutTag.Visible: visible = buffer.ReadBool(); break;
                case LayoutTag.Touchable: touchable = buffer.ReadBool(); break;
                case LayoutTag.Grayed: grayed = buffer.ReadBool(); break;
                // There is no parent yet, so nothing is reordered here; AddChild receives the
                // object with its order already set.
                case LayoutTag.Sorting: sortingOrder = buffer.ReadInt(); break;
                case LayoutTag.Data: data = buffer.ReadS(); break;
                case LayoutTag.Tooltips: tooltips = buffer.ReadS() ?? ""; break;
                case LayoutTag.Blend: blendMode = (BlendMode)buffer.ReadByte(); break;
                case LayoutTag.Group: _groupName = buffer.ReadS(); break;
                case LayoutTag.Draggable: draggable = buffer.ReadBool(); break;
                case LayoutTag.Filter:
                    var f = new ColorFilter();
                    f.AdjustBrightness(buffer.ReadFloat());
                    f.AdjustContrast(buffer.ReadFloat());
                    f.AdjustSaturation(buffer.ReadFloat());
                    f.AdjustHue(buffer.ReadFloat());
                    filter = f;
                    break;
                default: throw Damaged(buffer, tag);
            }
        }
        if (!buffer.Seek(beginPos, 1)) return;
        // Block 1 belongs to the concrete class: a tag that its ReadTypeTag refuses is an error,
        // not something to skip.
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
            if (!ReadTypeTag(tag, buffer)) throw Damaged(buffer, tag);
    }

    /// <summary>Reads one property of block 1 that this class understands; false when it does not know the tag.</summary>
    internal virtual bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer) => false;

    /// <summary>Reads what needs the siblings: its group, relations (block 2) and gears (block 3).</summary>
    public virtual void Setup_AfterAdd(ByteBuffer buffer, int beginPos)
    {
        // A name that matches no sibling, or one that is not a group, leaves the object without a
        // group and raises no error.
        if (_groupName != null && parent?.GetChild(_groupName) is GGroup g) group = g;
        _groupName = null;

        if (buffer.Seek(beginPos, 2))
        {
            int count = buffer.ReadByte();
            for (int i = 0; i < count; i++)
            {
                var targetName = buffer.ReadS();
                // No name means the parent itself; a name that is not found gives null.
                GObject? target = targetName is null ? parent : parent?.GetChild(targetName);
                if (ReferenceEquals(target, this)) throw new UIPackageException(buffer.source, $"the package data is damaged: {this} relates to itself.");
                int types = buffer.ReadByte();
                for (int k = 0; k < types; k++)
                {
                    var type = (RelationType)buffer.ReadByte();
                    bool percent = buffer.ReadBool();
                    if (!Enum.IsDefined(type)) throw new UIPackageException(buffer.source, $"the package data is damaged: {this} has a relation of unknown kind {(int)type}.");
                    // The relations of a missing target are still read, just not added. If it
                    // lists 3, all 3 pairs must be consumed or the next target's name would be
                    // read from the wrong place.
                    if (target != null) AddRelation(target, type, percent);
                }
            }
        }

        if (buffer.Seek(beginPos, 3))
        {
            int count = buffer.ReadByte();
            for (int i = 0; i < count; i++) ReadGear(buffer);
        }
    }

    void ReadGear(ByteBuffer buffer)
    {
        int index = buffer.ReadByte();
        // The index selects a slot in the gear array, so it is checked before GetGear uses it.
        if (index >= GearBase.Count) throw new UIPackageException(buffer.source, $"the package data is damaged: gear {index} of {this}.");
        var controllerName = buffer.ReadS() ?? "";
        GearTweenConfig? tween = null;
        if (buffer.ReadBool())
            tween = new GearTweenConfig { easeType = (EaseType)buffer.ReadByte(), duration = buffer.ReadFloat(), delay = buffer.ReadFloat() };
        var gear = GetGear(index);
        // Needs the parent's controllers to exist already, which ConstructFromResource ensures by
        // reading them before the children.
        gear.controller = parent?.GetController(controllerName);
        gear.tweenConfig = tween;
        // Only a warning: the gear's values below are still read to keep the reader in step, but
        // with no controller HandleControllerChanged does not apply the gear.
        if (gear.controller is null)
            Log.Warning($"{this}: its {GearName(index)} gear names controller '{controllerName}', which {parent} does not have.");

        // A display gear stores just the pages that show the object, with no default and no value
        // per page.
        if (gear is GearDisplay display)
        {
            display.SetPages(buffer.ReadSArray(buffer.ReadShort()));
            return;
        }
        bool hasDefault = buffer.ReadBool();
        // A null page marks the default. With a default and 2 pages the data runs: true, default
        // value, 2, page, value, page, value.
        if (hasDefault) SetGearValue(gear, null, buffer);
        int values = buffer.ReadShort();
        for (int k = 0; k < values; k++) SetGearValue(gear, buffer.ReadS() ?? "", buffer);
    }

    static string GearName(int index) => index switch
    {
        GearBase.Display => "display", GearBase.XY => "position", GearBase.Size => "size", GearBase.Look => "look",
        GearBase.Color => "colour", GearBase.Text => "text", _ => "icon",
    };

    static void SetGearValue(GearBase gear, string? pageId, ByteBuffer buffer)
    {
        // The gear's class decides how many bytes a value takes, so each case must read exactly
        // what was written for it. Display gears have returned before this point.
        switch (gear)
        {
            case GearXY xy:
                Set(xy, pageId, new System.Numerics.Vector2(buffer.ReadFloat(), buffer.ReadFloat()));
                break;
            case GearSize size:
                Set(size, pageId, new System.Numerics.Vector4(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat()));
                break;
            case GearLook look:
                Set(look, pageId, new GearLook.LookValue(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadBool(), buffer.ReadBool()));
                break;
            case GearColor color:
                Set(color, pageId, buffer.ReadColor());
                break;
            case GearText text:
                // Set accepts only value types, so the string is wrapped in a struct.
                Set(text, pageId, new GearString(buffer.ReadS() ?? ""));
                break;
            case GearIcon icon:
                Set(icon, pageId, new GearString(buffer.ReadS() ?? ""));
                break;
        }
    }

    static void Set<T>(GearValue<T> gear, string? pageId, T value) where T : struct
    {
        // Only null means the default; an empty id is passed on as a page, which is why ReadGear
        // turns a missing id into an empty string.
        if (pageId is null) gear.SetDefault(value);
        else gear.SetValue(pageId, value);
    }

    internal void ClearGearsOf(Controller c)
    {
        // Matches the controller by identity, not by name. A later GetGear for a cleared slot
        // creates a new gear.
        for (int i = 0; i < GearBase.Count; i++)
            if (_gears[i] is { } g && ReferenceEquals(g.controller, c)) _gears[i] = null;
    }

    /// <summary>
    /// A tag is a single byte with no length after it, so a reader that does not know a tag cannot
    /// step over its value and has to throw.
    /// </summary>
    internal static LayoutTag NextTag(ByteBuffer buffer) => (LayoutTag)buffer.ReadByte();

    /// <summary>
    /// Builds the exception without throwing it; the caller throws. The number is printed beside
    /// the tag because an undefined value has no name to show.
    /// </summary>
    internal UIPackageException Damaged(ByteBuffer buffer, LayoutTag tag) =>
        new(buffer.source, $"the package data is damaged: {GetType().Name} '{name}' does not take property {tag} ({(int)tag}). Compile the package again.");
}
