/*
 * Builds a component and its children from the compiled record of its package item, and reads the
 * values that a parent's layout gives to one placed instance. ConstructFromResource goes through
 * numbered blocks in an order the later ones depend on: children look up controllers, transitions
 * look up children. Each child passes through CreateChild, Setup_BeforeAdd, AddChild and, once its
 * siblings exist, Setup_AfterAdd. Property lists are tags with values, closed by LayoutTag.End,
 * and an unknown tag throws. ConstructFromXML compiles a layout element into a package first and
 * then takes the same path.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI;

public partial class GComponent
{
    /// <summary>
    /// Builds the component from its package item: size and scrolling, controllers, children (each set up
    /// before and after it is added), transitions, then the extension's own properties.
    /// </summary>
    public override void ConstructFromResource()
    {
        var item = packageItem;
        if (item is null || item.type != PackageItemType.Component) return;
        UIPackage.CheckDependencies(item);
        // Its own reader: children built meanwhile read the same data from their own positions.
        var buffer = item.RawData.Clone();
        int start = item.RecordStart;

        buffer.Seek(start, 0);
        buffer.ReadByte();
        buffer.ReadS();
        int w = buffer.ReadInt(), h = buffer.ReadInt();
        initWidth = sourceWidth = w;
        initHeight = sourceHeight = h;
        if (string.IsNullOrEmpty(name)) name = item.name;
        // Only a default: an Opaque tag in block 1 may override it, so it must be set before that
        // block is read.
        opaque = true;
        // Sized before block 1 sets the pivot. With a pivot of 0.5 already in place, growing from
        // 0 to 100 would move x by -50.
        SetSize(w, h);

        if (buffer.Seek(start, 1)) ReadComponentProps(buffer);

        // Controllers come before the children because a child's gears look them up by name on the
        // parent.
        if (buffer.Seek(start, 2))
        {
            // A controller: its name, its pages (two names each), the selected page and a flag.
            int count = buffer.ReadCount(7);
            for (int i = 0; i < count; i++)
            {
                var c = new Controller(buffer.ReadS() ?? "");
                int pages = buffer.ReadCount(4);
                for (int p = 0; p < pages; p++)
                {
                    // The data holds the id before the name while AddPageAt takes them the other
                    // way round, so the id is read first.
                    var id = buffer.ReadS() ?? "";
                    c.AddPageAt(buffer.ReadS() ?? "", p, id);
                }
                int selected = buffer.ReadShort();
                c.autoRadioGroupDepth = buffer.ReadBool();
                // The unsigned comparison also rejects negative values: with 3 pages, 0 to 2 pass,
                // and -1 turns into a huge number and throws. A controller without pages skips
                // both the check and the selection.
                if (pages > 0 && (uint)selected >= (uint)pages)
                    throw new UIPackageException(buffer.source, $"the package data is damaged: controller '{c.name}' of {this} selects page {selected} of {pages}.");
                if (pages > 0) c.SetSelectedIndex(selected);
                c.parent = this;
                _controllers.Add(c);
            }
        }

        if (buffer.Seek(start, 3))
        {
            // Each child starts with the length of its record.
            int count = buffer.ReadCount(4);
            var starts = new int[count];
            var made = new GObject[count];
            // First pass: every child is created and added, so that the second pass can find any
            // sibling by name, even one stored later.
            for (int i = 0; i < count; i++)
            {
                int length = buffer.ReadInt();
                starts[i] = buffer.position;
                made[i] = CreateChild(buffer, starts[i]);
                // While this is set, UpdateGear does nothing, so the setters called during setup
                // do not reach the gears. It stays set until the child's second pass is done.
                made[i]._underConstruct = true;
                made[i].Setup_BeforeAdd(buffer, starts[i]);
                AddChild(made[i]);
                // Setup seeks between blocks and leaves the reader anywhere, so the next record is
                // found from the length, which counts from just after itself: a record starting at
                // 200 with length 60 puts the next length at 260.
                buffer.position = starts[i] + length;
            }
            for (int i = 0; i < count; i++)
            {
                made[i].Setup_AfterAdd(buffer, starts[i]);
                made[i]._underConstruct = false;
            }
        }

        // Transitions follow the children because their targets are turned from child names into
        // ids here.
        if (buffer.Seek(start, 4)) ReadTransitions(buffer);

        // Runs once all gears have been read, so the selected pages act on complete children.
        ApplyAllControllers();
        if (buffer.Seek(start, 5)) ConstructExtension(buffer);
    }

    void ReadComponentProps(ByteBuffer buffer)
    {
        // Scrolling is only noted here and set up after the loop, because the scroll type and
        // settings may come after the overflow tag. Without scroll overflow those settings are
        // read and dropped.
        bool scroll = false;
        var scrollType = ScrollType.Vertical;
        var settings = new ScrollSettings();
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                case LayoutTag.Opaque: opaque = buffer.ReadBool(); break;
                // Arguments are evaluated left to right, which is the order of the values in the
                // data; reordering such reads would mix the values up.
                case LayoutTag.Pivot: SetPivot(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadBool()); break;
                case LayoutTag.ChildrenOrder: childrenRenderOrder = (ChildrenRenderOrder)buffer.ReadByte(); break;
                case LayoutTag.Overflow:
                    overflow = (OverflowType)buffer.ReadByte();
                    scroll = overflow == OverflowType.Scroll;
                    break;
                case LayoutTag.ScrollType: scrollType = (ScrollType)buffer.ReadByte(); break;
                case LayoutTag.Margin: margin = new Margin(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat()); break;
                default:
                    if (!settings.Read(tag, buffer)) throw Damaged(buffer, tag);
                    break;
            }
        }
        if (scroll) SetupScroll(scrollType, settings);
    }

    /// <summary>Makes the component scroll its children.</summary>
    public void SetupScroll(ScrollType scrollType, ScrollSettings? settings = null)
    {
        overflow = OverflowType.Scroll;
        // A second call keeps the existing pane and sets it up again; null settings mean a fresh
        // default set.
        scrollPane ??= new ScrollPane(this);
        scrollPane.Setup(scrollType, settings ?? new ScrollSettings());
        SetBoundsChangedFlag();
    }

    GObject CreateChild(ByteBuffer buffer, int childStart)
    {
        buffer.Seek(childStart, 0);
        var kind = (ObjectKind)buffer.ReadByte();
        var src = buffer.ReadS();
        var script = buffer.ReadS();
        byte expected = buffer.ReadByte();
        if (!Enum.IsDefined(kind)) throw new UIPackageException(buffer.source, $"the package data is damaged: {this} has a child of unknown kind {(int)kind}.");
        // Only images and components are built from a package item. Other kinds, and these two
        // without a source, are made from the kind alone.
        if (src is null || kind is not (ObjectKind.Image or ObjectKind.Component)) return UIObjectFactory.NewObject(kind);
        // Not null here: ConstructFromResource returns before reading children when there is no
        // package item.
        var owner = packageItem!.owner;
        var item = owner.ResolveItem(src, this);
        // A source of the wrong type is logged and then treated like one that was not found, so
        // one bad reference does not stop the whole component from being built.
        if (item != null && !Fits(item, kind, expected))
        {
            Log.Error($"UI: {this} of package '{owner.name}' wants {(kind == ObjectKind.Image ? "an image" : expected == PackageCompiler.AnyExtension ? "a component" : $"a {(ComponentExtension)expected}")} from '{src}', but {item} is {(item.type == PackageItemType.Component ? $"a {item.extension}" : $"a {item.type}")}; an empty object stands in.");
            item = null;
        }
        // A stand-in has no package item, so it skips the instance values meant for the real one.
        if (item is null) return kind == ObjectKind.Image ? new GImage() : new GComponent();
        return UIObjectFactory.Create(item, script);
    }

    /// <summary>
    /// An image needs only the item type to match. A component must also have the expected
    /// extension, unless AnyExtension accepts them all.
    /// </summary>
    static bool Fits(PackageItem item, ObjectKind kind, byte expected) => kind == ObjectKind.Image
        ? item.type == PackageItemType.Image
        : item.type == PackageItemType.Component && (expected == PackageCompiler.AnyExtension || (byte)item.extension == expected);

    void ReadTransitions(ByteBuffer buffer)
    {
        int count = buffer.ReadShort();
        for (int i = 0; i < count; i++)
        {
            // The constructor argument is read first and the initializers follow in written order,
            // so their order here is the data format.
            var t = new Transition(this, buffer.ReadS() ?? "")
            {
                autoPlay = buffer.ReadBool(),
                autoPlayTimes = buffer.ReadInt(),
                autoPlayDelay = buffer.ReadFloat(),
            };
            int items = buffer.ReadShort();
            for (int k = 0; k < items; k++)
            {
                var item = new TransitionItem { time = buffer.ReadFloat() };
                var target = buffer.ReadS();
                // Ids are given out as objects are created, so the stored name is resolved against
                // this instance's children. No target gives an empty id, and a name that matches
                // no child is kept as it stands.
                item.targetId = target is null ? "" : GetChild(target)?.id ?? target;
                item.type = (TransitionActionType)buffer.ReadByte();
                item.value = ReadVector4(buffer);
                item.duration = buffer.ReadFloat();
                item.endValue = ReadVector4(buffer);
                item.easeType = (EaseType)buffer.ReadByte();
                item.sound = buffer.ReadS() ?? "";
                item.volume = buffer.ReadFloat();
                item.label = buffer.ReadS() ?? "";
                t.AddItem(item);
            }
            _transitions.Add(t);
        }
    }

    static System.Numerics.Vector4 ReadVector4(ByteBuffer b) => new(b.ReadFloat(), b.ReadFloat(), b.ReadFloat(), b.ReadFloat());

    /// <summary>Reads the extension block of the component's item (what makes it a button, a slider...); plain components have none.</summary>
    public virtual void ConstructExtension(ByteBuffer buffer)
    {
        // The base class knows no extension properties, so the block may hold only the end tag;
        // subclasses that have some override this.
        var tag = NextTag(buffer);
        if (tag != LayoutTag.End) throw Damaged(buffer, tag);
    }

    /// <summary>Reads the instance's own values for its extension (block 4: title, value, controller pages...).</summary>
    public override void Setup_AfterAdd(ByteBuffer buffer, int beginPos)
    {
        base.Setup_AfterAdd(buffer, beginPos);
        if (packageItem is null || !buffer.Seek(beginPos, 4)) return;
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
            if (!ReadInstanceTag(tag, buffer)) throw Damaged(buffer, tag);
    }

    internal virtual bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        // False makes the caller throw, so an override should pass tags it does not know on to
        // this method.
        if (tag != LayoutTag.ControllerPage) return false;
        var controllerName = buffer.ReadS() ?? "";
        var page = buffer.ReadS() ?? "";
        // Looks among this component's own controllers, not the parent's. Both strings are already
        // read, so an unknown controller or page leaves the reader in place and the current page
        // unchanged.
        var c = GetController(controllerName);
        if (c != null && c.HasPage(page)) c.selectedPage = page;
        return true;
    }

    /// <summary>
    /// Builds this component from a layout element: a <c>component</c> element with its children, or a
    /// <c>package</c> element, whose first component is built. The element is compiled like a package of its own,
    /// so everything it names must be inside it.
    /// </summary>
    public virtual void ConstructFromXML(XML xml)
    {
        if (xml is null) return;
        var compiled = xml.name == "package" ? PackageCompiler.Compile(xml) : PackageCompiler.CompileComponent(xml);
        var package = UIPackage.AddPackage(compiled);
        PackageItem? item = null;
        // A package element takes its first component; a component element takes the one that
        // bears its name.
        foreach (var i in package.items)
            if (i.type == PackageItemType.Component && (xml.name == "package" || i.name == xml.GetAttribute("name"))) { item = i; break; }
        if (item is null) throw new UIPackageException(xml.location, "the layout element holds no component to build.");
        packageItem = item;
        // Keeps this object's own gears from reacting to the size and other values set while
        // building; the finally block clears it even when building throws.
        _underConstruct = true;
        try { ConstructFromResource(); }
        finally { _underConstruct = false; }
    }

    internal void OnAddedToStageInternal()
    {
        // Tells only this component's own transitions; it does not go down into child components.
        for (int i = 0; i < _transitions.Count; i++) _transitions[i].OnOwnerAddedToStage();
    }

    internal void OnRemovedFromStageInternal()
    {
        for (int i = 0; i < _transitions.Count; i++) _transitions[i].OnOwnerRemovedFromStage();
    }
}
