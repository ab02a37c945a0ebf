/*
 * Turns the child elements of a component's XML into the binary object records of a package.
 * Children writes a count and one length-prefixed record per object, and Child fills the five
 * blocks of each record in turn: common properties, properties of the kind, relations, gears and
 * settings of a component instance. Most properties are a tag byte followed by a value, written
 * only when the attribute is present, while relations and gears are counted lists. Names of
 * siblings, groups and controllers are checked against the Scope passed down, so it must be filled
 * before Children runs. Mistakes go to Problem and writing mostly carries on with a fallback
 * value, so one run can report several.
 */
using System.Globalization;
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

public sealed partial class PackageCompiler
{
    /// <summary>
    /// Writes a short with the number of objects, then for each an int byte length and the bytes of
    /// Child. The length lets a reader step over an object without understanding its blocks.
    /// </summary>
    void Children(ByteBufferWriter w, XML component, Scope scope)
    {
        int count = 0;
        // The count comes before the objects, so it needs its own pass. Its filter must stay the
        // same as the one in the loop below, or the count and the records disagree.
        foreach (var c in component.ElementList)
            if (c.name is not ("controller" or "transition")) count++;
        w.Short((short)count);
        foreach (var child in component.ElementList)
        {
            if (child.name is "controller" or "transition") continue;
            // The length is not known until Child has run, so a zero is written here and patched
            // afterwards. It covers only the bytes after the int itself: with the int at 100 and
            // Child ending at 150, start is 104 and the patched length is 46.
            int lengthAt = w.Position;
            w.Int(0);
            int start = w.Position;
            Child(w, child, scope);
            w.PatchInt(lengthAt, w.Position - start);
        }
    }

    /// <summary>
    /// Writes one object as a record of five blocks. An unknown element name is reported and
    /// nothing is written, which leaves a length of 0 in Children while the object still counts, so
    /// the indexes of later objects do not shift.
    /// </summary>
    void Child(ByteBufferWriter w, XML e, Scope scope)
    {
        if (!LayoutNames.ObjectKinds.TryGetValue(e.name, out var kind))
        {
            Problem(e, $"unknown component type '{e.name}'; use {LayoutNames.Words(LayoutNames.ObjectKinds)}.");
            return;
        }
        // The element name gives a first guess at the extension. For an item that RequireItem
        // finds, the item's own extends word replaces it below, so a plain component element may
        // carry the attributes of whatever its source extends.
        var extension = LayoutNames.Extensions.GetValueOrDefault(e.name, ComponentExtension.None);
        string? src = e.GetAttribute("src");
        XML? item = null;
        if (kind == ObjectKind.Component)
        {
            if (src is null) Problem(e, $"a {e.name} needs src=<component of this package>.");
            else if ((item = RequireItem(e, "src", src, "component")) != null)
            {
                Holds(e, item);
                var itemExtension = Word(item, "extends", LayoutNames.Extensions, ComponentExtension.None);
                // A plain component element accepts a source with any extension. Every other
                // component element must match its source exactly, so a source without extends is
                // refused there too.
                if (e.name != "component" && itemExtension != extension)
                    Problem(e, $"src '{src}' is {(itemExtension == ComponentExtension.None ? "a plain component" : $"a {item.GetAttribute("extends")}")}, not a {e.name}.");
                extension = itemExtension;
            }
        }
        else if (kind == ObjectKind.Image && src != null) RequireItem(e, "src", src, "image");
        // This has to follow the lookup of the source, because the accepted attributes depend on
        // the extension settled above.
        CheckAttributes(e, AllowedAttributes(kind, extension));

        // Blocks 0, 1 and 4 are lists of tags closed by End, and a block with no tags still gets
        // its End. Blocks 2 and 3 start with a count instead and need no End. A change to this
        // layout must be matched by whatever reads the record.
        int record = w.BeginRecord(5);
        w.BeginBlock(record, 0);
        // The kind, src, script and required extension have no tags: they stand at the head of
        // block 0 for every object in this fixed order, with null or AnyExtension where they do
        // not apply. The tags of BaseTags follow them.
        w.Byte((byte)kind);
        w.S(src);
        w.S(kind == ObjectKind.Component ? e.GetAttribute("script") : null);
        // What the source must be, checked when it is another package's item: its kind, or any component.
        w.Byte(kind == ObjectKind.Component && e.name != "component" ? (byte)extension : AnyExtension);
        BaseTags(w, e, scope);
        w.Byte((byte)LayoutTag.End);

        w.BeginBlock(record, 1);
        TypeTags(w, e, kind);
        w.Byte((byte)LayoutTag.End);

        w.BeginBlock(record, 2);
        Relations(w, e, scope);
        w.BeginBlock(record, 3);
        Gears(w, e, scope);
        w.BeginBlock(record, 4);
        if (kind == ObjectKind.Component) InstanceTags(w, e, item, scope);
        w.Byte((byte)LayoutTag.End);

        // Only the element names are checked here; the contents were read by Relations, Gears and
        // ListTags. An item line is accepted in a list and reported in any other object.
        foreach (var sub in e.ElementList)
            if (sub.name is not ("relation" or "gear" or "item") || (sub.name == "item" && kind != ObjectKind.List))
                Problem(sub, $"a {e.name} holds relation and gear lines{(kind == ObjectKind.List ? " and item lines" : "")}, not '{sub.name}'.");
    }

    /// <summary>The attributes an object of a kind takes, worked out once per kind and extension.</summary>
    static string[] AllowedAttributes(ObjectKind kind, ComponentExtension extension) => ObjectWords.ByKind[(int)kind][(int)extension];

    /// <summary>The attribute lists per kind and extension (made on first use, after the lists it joins).</summary>
    static class ObjectWords
    {
        public static readonly string[][][] ByKind = Build();

        /// <summary>
        /// Builds a table indexed by the numeric values of the two enums. This holds only while
        /// each enum runs from 0 without gaps, since the array sizes are the numbers of values.
        /// Extensions add attributes for the component kind only; the other kinds get the same list
        /// in every extension slot.
        /// </summary>
        static string[][][] Build()
        {
            var kinds = Enum.GetValues<ObjectKind>();
            var extensions = Enum.GetValues<ComponentExtension>();
            var table = new string[kinds.Length][][];
            foreach (var kind in kinds)
            {
                table[(int)kind] = new string[extensions.Length][];
                foreach (var extension in extensions)
                    table[(int)kind][(int)extension] =
                        [.. CommonAttributes, .. KindAttributes(kind), .. (kind == ObjectKind.Component ? InstanceAttributes(extension) : [])];
            }
            return table;
        }
    }

    /// <summary>
    /// Gives the attributes of a kind beyond the common ones. An attribute newly read in TypeTags,
    /// TextTags or ListTags has to be named here as well, since Child checks the element against
    /// this list. The entry "page." is a prefix: InstanceTags reads every key that starts with it.
    /// </summary>
    static IEnumerable<string> KindAttributes(ObjectKind kind) => kind switch
    {
        ObjectKind.Image => ["src", "color", "flip", "fill", "origin", "amount"],
        ObjectKind.Graph => ["shape", "fill", "line", "radius"],
        ObjectKind.Text or ObjectKind.RichText => TextAttributes,
        ObjectKind.Input => [.. TextAttributes, "prompt", "max-length", "password", "restrict", "editable"],
        ObjectKind.Loader => ["url", "fill", "align", "valign", "autosize", "color"],
        ObjectKind.List => ["layout", "item", "gap", "lines", "columns", "align", "valign", "selection", "virtual", "items", .. ScrollAttributes],
        ObjectKind.Component => ["src", "script", "page."],
        _ => [],
    };

    /// <summary>
    /// Gives the attributes an instance may set for the extension of its source. InstanceTags
    /// writes whichever of them it finds without looking at the extension, so this list is what
    /// ties an attribute to an extension.
    /// </summary>
    static string[] InstanceAttributes(ComponentExtension extension) => extension switch
    {
        ComponentExtension.Button => ["title", "icon", "selected", "title-color", "title-font-size", "sound", "volume", "related"],
        ComponentExtension.Label => ["title", "icon", "title-color", "title-font-size"],
        ComponentExtension.ProgressBar => ["value", "min", "max"],
        ComponentExtension.Slider => ["value", "min", "max"],
        ComponentExtension.ComboBox => ["title", "items", "values", "selected-index", "visible-items", "title-color"],
        _ => [],
    };

    /// <summary>
    /// Writes the common properties as tags. An absent attribute writes no tag at all, so the
    /// defaults passed to Number, Flag and the like do not describe a missing attribute.
    /// </summary>
    void BaseTags(ByteBufferWriter w, XML e, Scope scope)
    {
        if (e.GetAttribute("name") is { } name) { w.Byte((byte)LayoutTag.Name); w.S(name); }
        if (Float2(e, "xy") is { } xy) { w.Byte((byte)LayoutTag.XY); w.Float(xy.X); w.Float(xy.Y); }
        if (Float2(e, "size") is { } size) { w.Byte((byte)LayoutTag.Size); w.Float(size.X); w.Float(size.Y); }
        if (e.HasAttribute("pivot")) PivotTag(w, e);
        if (Float2(e, "scale") is { } scale) { w.Byte((byte)LayoutTag.Scale); w.Float(scale.X); w.Float(scale.Y); }
        if (e.HasAttribute("rotation")) { w.Byte((byte)LayoutTag.Rotation); w.Float(Number(e, "rotation", 0)); }
        // Alpha is held in the range 0 to 1 without a report: 1.5 is written as 1 and -0.2 as 0.
        if (e.HasAttribute("alpha")) { w.Byte((byte)LayoutTag.Alpha); w.Float(Math.Clamp(Number(e, "alpha", 1), 0, 1)); }
        if (e.HasAttribute("visible")) { w.Byte((byte)LayoutTag.Visible); w.Bool(Flag(e, "visible", true)); }
        if (e.HasAttribute("touchable")) { w.Byte((byte)LayoutTag.Touchable); w.Bool(Flag(e, "touchable", true)); }
        if (e.HasAttribute("grayed")) { w.Byte((byte)LayoutTag.Grayed); w.Bool(Flag(e, "grayed", false)); }
        if (e.HasAttribute("sort")) { w.Byte((byte)LayoutTag.Sorting); w.Int(Integer(e, "sort", 0)); }
        if (e.GetAttribute("data") is { } data) { w.Byte((byte)LayoutTag.Data); w.S(data); }
        if (e.GetAttribute("tooltips") is { } tips) { w.Byte((byte)LayoutTag.Tooltips); w.S(tips); }
        if (e.HasAttribute("blend")) { w.Byte((byte)LayoutTag.Blend); w.Byte((byte)Word(e, "blend", LayoutNames.Blend, BlendMode.Normal)); }
        if (e.GetAttribute("group") is { } group)
        {
            // An unknown group is reported, but its tag is still written, so the stream keeps its
            // shape.
            if (!scope.Groups.Contains(group)) Problem(e, $"group '{group}' is not a group of the component.");
            w.Byte((byte)LayoutTag.Group);
            w.S(group);
        }
        if (e.HasAttribute("draggable")) { w.Byte((byte)LayoutTag.Draggable); w.Bool(Flag(e, "draggable", false)); }
        if (Floats(e, "filter", 4) is { } f)
        {
            w.Byte((byte)LayoutTag.Filter);
            foreach (var v in f) w.Float(v);
        }
    }

    /// <summary>
    /// Writes the properties that belong to one kind. Kinds without a case here, components among
    /// them, add nothing, and their block holds only the End tag written by Child.
    /// </summary>
    void TypeTags(ByteBufferWriter w, XML e, ObjectKind kind)
    {
        switch (kind)
        {
            case ObjectKind.Image:
                if (e.HasAttribute("color")) { w.Byte((byte)LayoutTag.Color); w.Color(Colour(e, "color", Color.White)); }
                if (e.HasAttribute("flip")) { w.Byte((byte)LayoutTag.Flip); w.Byte((byte)Word(e, "flip", LayoutNames.Flip, FlipType.None)); }
                if (e.HasAttribute("fill")) { w.Byte((byte)LayoutTag.FillMethod); w.Byte((byte)Word(e, "fill", LayoutNames.FillMethods, FillMethod.None)); }
                if (e.HasAttribute("origin")) { w.Byte((byte)LayoutTag.FillOrigin); w.Byte((byte)Math.Clamp(Integer(e, "origin", 0), 0, 1)); }
                if (e.HasAttribute("amount")) { w.Byte((byte)LayoutTag.FillAmount); w.Float(Math.Clamp(Number(e, "amount", 1), 0, 1)); }
                break;
            case ObjectKind.Graph:
                // Shape and fill colour are written for every graph, even when the attributes are
                // missing, unlike the optional tags around them. A bare graph is therefore a white
                // rectangle.
                w.Byte((byte)LayoutTag.Shape);
                w.Byte((byte)Word(e, "shape", LayoutNames.Shapes, ShapeType.Rect));
                w.Byte((byte)LayoutTag.FillColor);
                w.Color(Colour(e, "fill", Color.White));
                if (e.GetAttribute("line") is { } line)
                {
                    // The width and colour are parsed together and written only if both are good:
                    // "2,#FF0000" gives a LineSize of 2 and a LineColor of red, while "2" alone is
                    // reported and writes neither tag.
                    var parts = line.Split(',', StringSplitOptions.TrimEntries);
                    if (parts.Length != 2 || !TryNumber(parts[0], out float size) || !TryColour(parts[1], out var color))
                        Problem(e, $"line is 'width,#RRGGBB', not '{line}'.");
                    else
                    {
                        w.Byte((byte)LayoutTag.LineSize);
                        w.Float(size);
                        w.Byte((byte)LayoutTag.LineColor);
                        w.Color(color);
                    }
                }
                if (e.HasAttribute("radius")) { w.Byte((byte)LayoutTag.Radius); w.Float(Number(e, "radius", 0)); }
                break;
            case ObjectKind.Text or ObjectKind.RichText or ObjectKind.Input:
                TextTags(w, e);
                if (kind == ObjectKind.Input)
                {
                    if (e.GetAttribute("prompt") is { } prompt) { w.Byte((byte)LayoutTag.Prompt); w.S(prompt); }
                    if (e.HasAttribute("max-length")) { w.Byte((byte)LayoutTag.MaxLength); w.Int(Integer(e, "max-length", 0)); }
                    if (e.HasAttribute("password")) { w.Byte((byte)LayoutTag.Password); w.Bool(Flag(e, "password", false)); }
                    if (e.GetAttribute("restrict") is { } restrict)
                    {
                        // The pattern is built only to learn whether it parses, and the object is
                        // thrown away. The text itself is what gets written, so a bad pattern is
                        // reported here at compile time.
                        try { _ = new System.Text.RegularExpressions.Regex(restrict); }
                        catch (ArgumentException ex) { Problem(e, $"restrict is not a valid pattern: {ex.Message}"); }
                        w.Byte((byte)LayoutTag.Restrict);
                        w.S(restrict);
                    }
                    if (e.HasAttribute("editable")) { w.Byte((byte)LayoutTag.Editable); w.Bool(Flag(e, "editable", true)); }
                }
                break;
            case ObjectKind.Loader:
                if (e.GetAttribute("url") is { } url) { w.Byte((byte)LayoutTag.Url); w.S(url); }
                if (e.HasAttribute("fill")) { w.Byte((byte)LayoutTag.Fill); w.Byte((byte)Word(e, "fill", LayoutNames.LoaderFill, FillType.None)); }
                if (e.HasAttribute("align")) { w.Byte((byte)LayoutTag.Align); w.Byte((byte)Word(e, "align", LayoutNames.Align, AlignType.Left)); }
                if (e.HasAttribute("valign")) { w.Byte((byte)LayoutTag.VAlign); w.Byte((byte)Word(e, "valign", LayoutNames.VAlign, VertAlignType.Top)); }
                if (e.HasAttribute("autosize")) { w.Byte((byte)LayoutTag.AutoSize); w.Bool(Flag(e, "autosize", false)); }
                if (e.HasAttribute("color")) { w.Byte((byte)LayoutTag.Color); w.Color(Colour(e, "color", Color.White)); }
                break;
            case ObjectKind.List:
                ListTags(w, e);
                break;
        }
    }

    /// <summary>
    /// Writes the text properties shared by the text, rich text and input kinds. TypeTags adds the
    /// input-only tags after these, in the same block.
    /// </summary>
    void TextTags(ByteBufferWriter w, XML e)
    {
        if (e.GetAttribute("text") is { } text) { w.Byte((byte)LayoutTag.Text); w.S(text); }
        if (e.HasAttribute("font-size"))
        {
            int size = Integer(e, "font-size", 24);
            if (size <= 0 || size > MaxFontSize) Problem(e, $"font-size is 1 to {MaxFontSize} pixels.");
            w.Byte((byte)LayoutTag.FontSize);
            w.Int(size);
        }
        if (e.HasAttribute("color")) { w.Byte((byte)LayoutTag.Color); w.Color(Colour(e, "color", Color.Black)); }
        if (e.GetAttribute("font") is { } font) { w.Byte((byte)LayoutTag.Font); w.S(font); }
        if (e.HasAttribute("align")) { w.Byte((byte)LayoutTag.Align); w.Byte((byte)Word(e, "align", LayoutNames.Align, AlignType.Left)); }
        if (e.HasAttribute("valign")) { w.Byte((byte)LayoutTag.VAlign); w.Byte((byte)Word(e, "valign", LayoutNames.VAlign, VertAlignType.Top)); }
        // For text, autosize is a word from LayoutNames.AutoSize stored as a byte. For a loader
        // the attribute of the same name is a true or false flag, although both use the AutoSize
        // tag, so the meaning of the value depends on the kind.
        if (e.HasAttribute("autosize")) { w.Byte((byte)LayoutTag.AutoSize); w.Byte((byte)Word(e, "autosize", LayoutNames.AutoSize, AutoSizeType.Both)); }
        if (e.HasAttribute("single-line")) { w.Byte((byte)LayoutTag.SingleLine); w.Bool(Flag(e, "single-line", false)); }
        if (e.HasAttribute("ubb")) { w.Byte((byte)LayoutTag.Ubb); w.Bool(Flag(e, "ubb", false)); }
        if (e.HasAttribute("line-spacing")) { w.Byte((byte)LayoutTag.LineSpacing); w.Float(Number(e, "line-spacing", 3)); }
        if (e.HasAttribute("letter-spacing")) { w.Byte((byte)LayoutTag.LetterSpacing); w.Float(Number(e, "letter-spacing", 0)); }
        if (e.HasAttribute("bold")) { w.Byte((byte)LayoutTag.Bold); w.Bool(Flag(e, "bold", false)); }
        if (e.HasAttribute("italic")) { w.Byte((byte)LayoutTag.Italic); w.Bool(Flag(e, "italic", false)); }
        if (e.HasAttribute("underline")) { w.Byte((byte)LayoutTag.Underline); w.Bool(Flag(e, "underline", false)); }
        if (e.GetAttribute("outline") is { } outline)
        {
            var parts = outline.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !TryNumber(parts[0], out float size) || !TryColour(parts[1], out var color))
                Problem(e, $"outline is 'width,#RRGGBB', not '{outline}'.");
            else { w.Byte((byte)LayoutTag.Outline); w.Float(size); w.Color(color); }
        }
        if (e.GetAttribute("shadow") is { } shadow)
        {
            var parts = shadow.Split(',', StringSplitOptions.TrimEntries);
            // All three parts must be present: "1,2,#00000080" gives dx 1, dy 2 and the colour
            // under one tag. The operators stop at the first failure, so the length test also
            // guards the indexing of parts.
            if (parts.Length != 3 || !TryNumber(parts[0], out float dx) || !TryNumber(parts[1], out float dy) || !TryColour(parts[2], out var color))
                Problem(e, $"shadow is 'dx,dy,#RRGGBBAA', not '{shadow}'.");
            else { w.Byte((byte)LayoutTag.Shadow); w.Float(dx); w.Float(dy); w.Color(color); }
        }
    }

    const int MaxListItems = 1000;

    /// <summary>
    /// Writes the layout tags of a list and then its starting items. Items come from item lines,
    /// from the items= count, or from both, with the larger number deciding the total.
    /// </summary>
    void ListTags(ByteBufferWriter w, XML e)
    {
        if (e.HasAttribute("layout")) { w.Byte((byte)LayoutTag.Layout); w.Byte((byte)Word(e, "layout", LayoutNames.ListLayouts, ListLayoutType.SingleColumn)); }
        if (e.GetAttribute("item") is { } item)
        {
            if (RequireItem(e, "item", item, "component") is { } made) Holds(e, made);
            w.Byte((byte)LayoutTag.DefaultItem);
            w.S(ItemURL(e, item));
        }
        // One number sets both gaps and two set them apart: "5" gives line gap 5 and column gap 5,
        // while "5,8" gives line gap 5 and column gap 8.
        if (Floats(e, "gap", 2, 1) is { } gap)
        {
            w.Byte((byte)LayoutTag.LineGap);
            w.Float(gap[0]);
            w.Byte((byte)LayoutTag.ColumnGap);
            w.Float(gap.Length > 1 ? gap[1] : gap[0]);
        }
        if (e.HasAttribute("lines")) { w.Byte((byte)LayoutTag.LineCount); w.Int(Integer(e, "lines", 0)); }
        if (e.HasAttribute("columns")) { w.Byte((byte)LayoutTag.ColumnCount); w.Int(Integer(e, "columns", 0)); }
        if (e.HasAttribute("align")) { w.Byte((byte)LayoutTag.Align); w.Byte((byte)Word(e, "align", LayoutNames.Align, AlignType.Left)); }
        if (e.HasAttribute("valign")) { w.Byte((byte)LayoutTag.VAlign); w.Byte((byte)Word(e, "valign", LayoutNames.VAlign, VertAlignType.Top)); }
        if (e.HasAttribute("selection")) { w.Byte((byte)LayoutTag.Selection); w.Byte((byte)Word(e, "selection", LayoutNames.Selection, ListSelectionMode.Single)); }
        if (e.HasAttribute("virtual")) { w.Byte((byte)LayoutTag.Virtual); w.Bool(Flag(e, "virtual", false)); }
        ScrollTags(w, e);
        int itemLines = Count(e, "item");
        int count = Integer(e, "items", 0);
        // Each item is a whole component made with the list: a short attribute must not ask for millions.
        if (count is < 0 or > MaxListItems)
        {
            Problem(e, $"items is a count from 0 to {MaxListItems}, not {count}.");
            // A count out of range becomes 0, so it adds no filler items and cannot overflow the
            // short written below. Any item lines are still written.
            count = 0;
        }
        if (itemLines > MaxListItems) Problem(e, $"a list holds at most {MaxListItems} items, not {itemLines}.");
        if (itemLines > 0 || count > 0)
        {
            if (itemLines == 0 && e.GetAttribute("item") is null) Problem(e, "items= needs item=<component> to make them from.");
            w.Byte((byte)LayoutTag.Items);
            // With items=5 and two item lines the total is 5: the two lines are written first and
            // three filler items follow. With items=1 and two lines the total is 2 and there is no
            // filler.
            int total = Math.Max(count, itemLines);
            w.Short((short)total);
            foreach (var it in e.ElementList)
            {
                if (it.name != "item") continue;
                CheckAttributes(it, "name", "src", "title", "icon", "selected");
                if (it.GetAttribute("src") is { } src)
                {
                    if (RequireItem(it, "src", src, "component") is { } made) Holds(it, made);
                }
                else if (e.GetAttribute("item") is null) Problem(it, "an item needs src= when the list has no item=.");
                w.S(it.GetAttribute("name"));
                // A null source means the item is made from the default item of the list. That is
                // why a line without src= is reported above when the list has no item=.
                w.S(it.GetAttribute("src") is { } itemSrc ? ItemURL(e, itemSrc) : null);
                w.S(it.GetAttribute("title"));
                w.S(it.GetAttribute("icon"));
                w.Bool(Flag(it, "selected", false));
            }
            // Items beyond the written ones are made from the default item.
            for (int i = itemLines; i < total; i++)
            {
                // The four nulls and the false match the name, src, title, icon and selected
                // fields of a written item. A field added to the loop above must be added here
                // too, or the reader loses its place.
                for (int text = 0; text < 4; text++) w.S(null);
                w.Bool(false);
            }
        }
    }

    /// <summary>
    /// Returns the first controller element with exactly this name, case included, or null when the
    /// component has none.
    /// </summary>
    static XML? ControllerOf(XML component, string name)
    {
        foreach (var c in component.ElementList)
            if (c.name == "controller" && c.GetAttribute("name") == name) return c;
        return null;
    }

    /// <summary>
    /// Writes what this use of a component sets on its source. The item is null when the source
    /// could not be looked up, and then the page settings are written without being checked.
    /// </summary>
    void InstanceTags(ByteBufferWriter w, XML e, XML? item, Scope scope)
    {
        foreach (var a in e.AttributeArray)
        {
            if (!a.Key.StartsWith("page.", StringComparison.Ordinal)) continue;
            // Five is the length of "page.", so page.state="up" sets controller "state" to page
            // "up". Both are stored by name, whereas gears store page ids.
            string controller = a.Key[5..];
            var controllerElement = item is null ? null : ControllerOf(item, controller);
            if (item != null && controllerElement is null)
                Problem(e, $"{a.Key}: '{item.GetAttribute("name")}' has no controller '{controller}'.");
            else if ((controllerElement is null ? null : Pages(controllerElement)) is { } pages && Array.IndexOf(pages, a.Value) < 0)
                Problem(e, $"{a.Key}: the controller has no page '{a.Value}' ({string.Join(", ", pages)}).");
            w.Byte((byte)LayoutTag.ControllerPage);
            w.S(controller);
            w.S(a.Value);
        }
        if (e.GetAttribute("title") is { } title) { w.Byte((byte)LayoutTag.Title); w.S(title); }
        if (e.GetAttribute("icon") is { } icon) { w.Byte((byte)LayoutTag.Icon); w.S(icon); }
        if (e.HasAttribute("selected")) { w.Byte((byte)LayoutTag.Selected); w.Bool(Flag(e, "selected", false)); }
        if (e.HasAttribute("title-color")) { w.Byte((byte)LayoutTag.TitleColor); w.Color(Colour(e, "title-color", Color.Black)); }
        if (e.HasAttribute("title-font-size"))
        {
            int size = Integer(e, "title-font-size", 24);
            if (size <= 0 || size > MaxFontSize) Problem(e, $"title-font-size is 1 to {MaxFontSize} pixels.");
            w.Byte((byte)LayoutTag.TitleFontSize);
            w.Int(size);
        }
        if (e.GetAttribute("sound") is { } sound)
        {
            RequireItem(e, "sound", sound, "sound");
            w.Byte((byte)LayoutTag.Sound);
            w.S(ItemURL(e, sound));
        }
        if (e.HasAttribute("volume")) { w.Byte((byte)LayoutTag.SoundVolume); w.Float(Number(e, "volume", 1)); }
        if (e.GetAttribute("related") is { } related)
        {
            // A radio button turns a controller of the component it is in: "controller.page".
            int dot = related.IndexOf('.');
            var controllerName = dot > 0 ? related[..dot] : "";
            var pageName = dot > 0 ? related[(dot + 1)..] : "";
            if (!scope.Controllers.TryGetValue(controllerName, out var pages)) Problem(e, $"related names controller '{controllerName}', which the component does not have (write related=controller.page).");
            else if (Array.IndexOf(pages, pageName) < 0) Problem(e, $"related: the controller '{controllerName}' has no page '{pageName}' ({string.Join(", ", pages)}).");
            w.Byte((byte)LayoutTag.RelatedPage);
            w.S(controllerName);
            w.S(pageName);
        }
        // The range goes out before the value, so a reader that applies tags in order knows min
        // and max when the value arrives.
        if (e.HasAttribute("min")) { w.Byte((byte)LayoutTag.Min); w.Double(Number(e, "min", 0)); }
        if (e.HasAttribute("max")) { w.Byte((byte)LayoutTag.Max); w.Double(Number(e, "max", 100)); }
        if (e.HasAttribute("value")) { w.Byte((byte)LayoutTag.Value); w.Double(Number(e, "value", 0)); }
        if (e.GetAttribute("items") is { } items)
        {
            // Parts are neither trimmed nor dropped when empty: "a||b" makes three entries, and an
            // empty attribute makes one empty entry. Values are split the same way, so entries of
            // the two lists pair up by position.
            var parts = items.Split('|');
            w.Byte((byte)LayoutTag.Items);
            w.Short((short)parts.Length);
            foreach (var p in parts) w.S(p);
            if (e.GetAttribute("values") is { } values)
            {
                var vs = values.Split('|');
                if (vs.Length != parts.Length) Problem(e, $"values has {vs.Length} entries but items has {parts.Length}.");
                w.Byte((byte)LayoutTag.Values);
                w.Short((short)vs.Length);
                foreach (var v in vs) w.S(v);
            }
        }
        else if (e.HasAttribute("values")) Problem(e, "values= goes with items=.");
        if (e.HasAttribute("selected-index")) { w.Byte((byte)LayoutTag.SelectedIndex); w.Int(Integer(e, "selected-index", 0)); }
        if (e.HasAttribute("visible-items")) { w.Byte((byte)LayoutTag.VisibleItems); w.Int(Integer(e, "visible-items", 10)); }
    }

    /// <summary>
    /// Writes a byte count and then one entry for the relate attribute, if present, followed by one
    /// for each relation line. The relate attribute is a short form that always aims at the parent.
    /// </summary>
    void Relations(ByteBufferWriter w, XML e, Scope scope)
    {
        int count = e.HasAttribute("relate") ? 1 : 0;
        foreach (var sub in e.ElementList)
            if (sub.name == "relation") count++;
        w.Byte((byte)count);
        if (e.GetAttribute("relate") is { } relate) RelationEntry(w, e, null, relate);
        foreach (var r in e.ElementList)
        {
            if (r.name != "relation") continue;
            CheckAttributes(r, "target", "types");
            var target = r.GetAttribute("target");
            // A null target stands for the parent, whether the attribute is missing, empty or the
            // word "parent". As a result, a sibling named "parent" cannot be targeted.
            if (target is "" or "parent") target = null;
            if (target != null && !scope.Children.Contains(target)) Problem(r, $"target '{target}' is not a sibling.");
            // The null test matters for an object without a name that relates to its parent: both
            // sides are then null and would compare as equal.
            if (target == e.GetAttribute("name") && target != null) Problem(r, "an object cannot relate to itself.");
            RelationEntry(w, r, target, r.GetAttribute("types") ?? "");
        }
    }

    /// <summary>
    /// Maps the words of a relation to their enum values. The comparer ignores case and also
    /// supports the span lookup in RelationEntry; a comparer without that support would make
    /// GetAlternateLookup throw.
    /// </summary>
    static readonly Dictionary<string, RelationType> RelationNames = BuildRelationNames();

    static Dictionary<string, RelationType> BuildRelationNames()
    {
        var names = new Dictionary<string, RelationType>(StringComparer.OrdinalIgnoreCase);
        foreach (var t in Enum.GetValues<RelationType>())
        {
            // Each type is stored under its enum name and again with hyphens for underscores, so
            // A_B can also be written a-b. A name with no underscore just sets the same key twice.
            names[t.ToString()] = t;
            names[t.ToString().Replace('_', '-')] = t;
        }
        return names;
    }

    /// <summary>
    /// Writes the target, a byte count and, for each type, its byte and a false flag. Empty parts
    /// are skipped, so a trailing comma does no harm, and unknown words are reported and left out.
    /// </summary>
    void RelationEntry(ByteBufferWriter w, XML e, string? target, string text)
    {
        w.S(target);
        int countAt = w.Position;
        // The count is patched at the end because skipped words make it differ from the number of
        // parts. For "x,,y" with y unknown, only x is written and the count becomes 1.
        w.Byte(0);
        int count = 0;
        var lookup = RelationNames.GetAlternateLookup<ReadOnlySpan<char>>();
        var rest = text.AsSpan();
        while (rest.Length > 0)
        {
            int comma = rest.IndexOf(',');
            var part = (comma < 0 ? rest : rest[..comma]).Trim();
            rest = comma < 0 ? default : rest[(comma + 1)..];
            if (part.IsEmpty) continue;
            if (!lookup.TryGetValue(part, out var type))
            {
                Problem(e, $"'{part}' is not a relation; use {string.Join(", ", Enum.GetNames<RelationType>())}.");
                continue;
            }
            w.Byte((byte)type);
            w.Bool(false);
            count++;
        }
        if (count == 0) Problem(e, "a relation needs at least one type.");
        w.PatchByte(countAt, (byte)count);
    }

    /// <summary>
    /// Writes a byte count and then each gear: kind, controller name, tween settings and the values
    /// per page. Display gears end with a list of pages; the others have an optional default and
    /// one value for each page.* attribute.
    /// </summary>
    void Gears(ByteBufferWriter w, XML e, Scope scope)
    {
        int gearCount = 0;
        foreach (var sub in e.ElementList)
            if (sub.name == "gear") gearCount++;
        w.Byte((byte)gearCount);
        foreach (var g in e.ElementList)
        {
            if (g.name != "gear") continue;
            CheckAttributes(g, "name", "controller", "pages", "default", "tween", "ease", "duration", "delay", "page.");
            var kindName = g.GetAttribute("name") ?? "";
            if (!LayoutNames.Gears.TryGetValue(kindName, out int index))
            {
                Problem(g, $"'{kindName}' is not a gear; use {LayoutNames.Words(LayoutNames.Gears)}.");
                // An unknown gear is carried on as a display gear, so the rest of its line is
                // still checked and the gear count written above stays true.
                index = GearBase.Display;
            }
            var controllerName = g.GetAttribute("controller") ?? "";
            if (!scope.Controllers.TryGetValue(controllerName, out var pages))
            {
                Problem(g, $"controller '{controllerName}' is not a controller of the component.");
                // The empty array keeps the loops below working and also tells PageId not to
                // report every page of a controller that is already known to be missing.
                pages = [];
            }
            w.Byte((byte)index);
            w.S(controllerName);
            bool tween = Flag(g, "tween", false);
            w.Bool(tween);
            // The ease, duration and delay are in the stream only when the flag just written is
            // true, so a reader must test the flag before reading them.
            if (tween)
            {
                w.Byte((byte)EaseWord(g));
                w.Float(Number(g, "duration", 0.3f));
                w.Float(Number(g, "delay", 0));
            }
            if (index == GearBase.Display)
            {
                // The pages it shows on, as GetAttributeArray would split them, without making the parts.
                var shown = (g.GetAttribute("pages") ?? "").AsSpan();
                // The number of pages is the number of commas plus one, or 0 for empty text: "a,b"
                // gives 2. The loop below must write exactly that many ids.
                w.Short((short)(shown.IsEmpty ? 0 : shown.Count(',') + 1));
                while (!shown.IsEmpty)
                {
                    int comma = shown.IndexOf(',');
                    w.S(PageId(g, pages, (comma < 0 ? shown : shown[..comma]).Trim()));
                    if (comma < 0) break;
                    shown = shown[(comma + 1)..];
                    // Text that ends in a comma has one last empty part. For "a," the count is 2,
                    // but the loop condition would stop after "a", so the second id is written
                    // here.
                    if (shown.IsEmpty) w.S(PageId(g, pages, shown));
                }
                continue;
            }
            bool hasDefault = g.GetAttribute("default") is not null;
            w.Bool(hasDefault);
            if (hasDefault) GearValue(w, g, index, g.GetAttribute("default")!);
            int values = 0;
            // The count precedes the values, so the attributes are walked twice with the same
            // test. The second walk writes a page id and a value for each.
            foreach (var a in g.AttributeArray)
                if (a.Key.StartsWith("page.", StringComparison.Ordinal)) values++;
            w.Short((short)values);
            foreach (var v in g.AttributeArray)
            {
                if (!v.Key.StartsWith("page.", StringComparison.Ordinal)) continue;
                w.S(PageId(g, pages, v.Key.AsSpan(5)));
                GearValue(w, g, index, v.Value);
            }
        }
    }

    /// <summary>
    /// Finds a page by exact name and returns the id made from its position, so "down" in up, down,
    /// over gives PageIdText(1). With duplicate names the first one wins. A page that is not found
    /// takes the id of position 0, and is reported unless the controller itself has no pages.
    /// </summary>
    string PageId(XML g, string[] pages, ReadOnlySpan<char> page)
    {
        int i = 0;
        while (i < pages.Length && !page.SequenceEqual(pages[i])) i++;
        if (i == pages.Length) i = -1;
        if (i < 0 && pages.Length > 0) Problem(g, $"page '{page}' is not one of the controller's pages ({string.Join(", ", pages)}).");
        return PageIdText(Math.Max(0, i));
    }

    /// <summary>
    /// Writes one gear value in the layout of its kind, used for both the default and the page
    /// values. Each case writes the same fields whether or not the text parses, so a mistake does
    /// not shift what follows.
    /// </summary>
    void GearValue(ByteBufferWriter w, XML g, int index, string value)
    {
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        switch (index)
        {
            case GearBase.XY:
                Numbers(g, parts, 2, 2, value, out var xy);
                w.Float(xy[0]);
                w.Float(xy[1]);
                break;
            case GearBase.Size:
                Numbers(g, parts, 2, 4, value, out var s);
                w.Float(s[0]);
                w.Float(s[1]);
                // The third and fourth numbers are optional and fall back to 1: "100,50" is
                // written as 100, 50, 1, 1.
                w.Float(s.Length > 2 ? s[2] : 1);
                w.Float(s.Length > 3 ? s[3] : 1);
                break;
            case GearBase.Look:
                float alpha = 1, rotation = 0;
                bool grayed = false, touchable = true;
                // Each later part is parsed only if it is present, and otherwise keeps the
                // starting value above: "0.5,90" gives alpha 0.5, rotation 90, not grayed and
                // touchable.
                if (parts.Length is < 1 or > 4 || !TryNumber(parts[0], out alpha) || (parts.Length > 1 && !TryNumber(parts[1], out rotation))
                    || (parts.Length > 2 && !bool.TryParse(parts[2], out grayed)) || (parts.Length > 3 && !bool.TryParse(parts[3], out touchable)))
                    Problem(g, $"a look is 'alpha[,rotation[,grayed[,touchable]]]', not '{value}'.");
                w.Float(alpha);
                w.Float(rotation);
                w.Bool(grayed);
                w.Bool(touchable);
                break;
            case GearBase.Color:
                if (!TryColour(value, out var c)) Problem(g, $"'{value}' is not a colour.");
                w.Color(c);
                break;
            default:
                // Other gears keep the value as one string, commas included; the split parts are
                // not used.
                w.S(value);
                break;
        }
    }

    /// <summary>
    /// Parses between min and max numbers and reports the whole value if the count or any part is
    /// wrong.
    /// </summary>
    void Numbers(XML g, string[] parts, int min, int max, string value, out float[] numbers)
    {
        // The array never has fewer than min entries, so callers can index that many even after an
        // error. With min 2, the text "100" is reported and gives two zeros.
        numbers = new float[Math.Max(min, Math.Min(parts.Length, max))];
        bool ok = parts.Length >= min && parts.Length <= max;
        // The loop does not start when the count is wrong, which keeps i inside the array when
        // there are more than max parts. It stops at the first bad number, and the entries after
        // that stay 0.
        for (int i = 0; ok && i < parts.Length; i++) ok = TryNumber(parts[i], out numbers[i]);
        if (!ok) Problem(g, $"'{value}' is {min}{(max > min ? $" to {max}" : "")} numbers separated by commas.");
    }
}
