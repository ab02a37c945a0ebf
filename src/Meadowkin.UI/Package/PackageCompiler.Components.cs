/*
 * Checks one component element of a layout and writes it to a ByteBufferWriter as a record of six
 * blocks: header and dependencies, own properties, controllers, children, transitions, extension
 * settings. Component drives the work and first fills the shared Scope with controller, child and
 * group names, so later blocks can check references against it. Mistakes are recorded as problems
 * and writing goes on with a fallback value, so one run can report several. Holds notes which
 * component makes which, and CheckNoComponentHoldsItself walks those notes, so it has to run after
 * they are all gathered.
 */
using System.Globalization;
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

public sealed partial class PackageCompiler
{
    static readonly string[] CommonAttributes =
        ["name", "xy", "size", "pivot", "scale", "rotation", "alpha", "visible", "touchable", "grayed", "sort", "data", "tooltips",
         "blend", "group", "draggable", "filter", "relate"];

    static readonly string[] TextAttributes =
        ["text", "font-size", "color", "font", "align", "valign", "autosize", "single-line", "ubb", "line-spacing", "letter-spacing",
         "bold", "italic", "underline", "outline", "shadow"];

    /// <summary>
    /// The keys ScrollTags reads. ComponentWords joins them into the list of every extension, so a
    /// new key in ScrollTags must be added here too, or CheckAttributes is not told of it.
    /// </summary>
    static readonly string[] ScrollAttributes = ["overflow", "scroll", "margin", "bounce", "inertia", "snap", "page-mode", "scrollbar"];

    /// <summary>What the children of the component being compiled may refer to; one per compiler, cleared per component.</summary>
    sealed class Scope
    {
        /// <summary>
        /// Controller name to its page names, in page order. The arrays come from Pages and are
        /// shared between components, so they must not be changed.
        /// </summary>
        public readonly Dictionary<string, string[]> Controllers = new(StringComparer.Ordinal);
        public readonly HashSet<string> Children = new(StringComparer.Ordinal);
        /// <summary>
        /// Group names are also in Children, because a group is a child like any other and its name
        /// must be unique among them.
        /// </summary>
        public readonly HashSet<string> Groups = new(StringComparer.Ordinal);

        public void Clear()
        {
            Controllers.Clear();
            Children.Clear();
            Groups.Clear();
        }
    }

    /// <summary>
    /// Since this one object is reused, components have to be compiled one after another: a second
    /// call of Component before the first has written its transitions would clear the names the
    /// first still checks against.
    /// </summary>
    readonly Scope _scope = new();

    /// <summary>The attributes a component item takes, per extension (made on first use, after the lists it joins).</summary>
    static class ComponentWords
    {
        /// <summary>
        /// Indexed by the number of the extension, which works because the values of
        /// ComponentExtension run from 0 without gaps.
        /// </summary>
        public static readonly string[][] ByExtension = Build();

        static string[][] Build()
        {
            var byExtension = new string[Enum.GetValues<ComponentExtension>().Length][];
            foreach (var extension in Enum.GetValues<ComponentExtension>())
                byExtension[(int)extension] = ["name", "size", "extends", "script", "opaque", "pivot", "order", .. ScrollAttributes, .. ExtensionAttributes(extension)];
            return byExtension;
        }
    }

    /// <summary>
    /// Writes the whole record for one component item. The order of values inside each block is
    /// part of the package form, so a change here needs the same change in whatever reads it.
    /// </summary>
    void Component(ByteBufferWriter w, XML e)
    {
        // The extension is settled first because it decides which attributes are allowed; a button
        // may have mode=, a combo box may not.
        var extension = Word(e, "extends", LayoutNames.Extensions, ComponentExtension.None);
        CheckAttributes(e, ComponentWords.ByExtension[(int)extension]);
        var size = Int2(e, "size", null);
        // The pattern fails for a missing size as well as for a zero or negative side, so this one
        // test covers all three. A missing size is then written as 0,0.
        if (size is not { X: > 0, Y: > 0 }) Problem(e, "a component needs size=W,H (positive).");

        var scope = _scope;
        scope.Clear();
        // Controllers are gathered before anything is written, so a child can refer to one that
        // stands on a later line. One without a proper name is reported and stays out of the
        // scope.
        foreach (var c in e.ElementList)
        {
            if (c.name != "controller") continue;
            var n = c.GetAttribute("name") ?? "";
            if (!IsName(n)) Problem(c, "a controller needs a name.");
            else if (!scope.Controllers.TryAdd(n, Pages(c))) Problem(c, $"the component already has a controller '{n}'.");
        }
        // The names of all children are collected before the first child is compiled, so
        // references to later siblings can be checked. Children without a name are allowed and
        // skipped; a repeated name is a problem.
        foreach (var child in e.ElementList)
        {
            if (child.name is "controller" or "transition") continue;
            var n = child.GetAttribute("name");
            if (n != null && !scope.Children.Add(n)) Problem(child, $"the component already has a child named '{n}'.");
            if (child.name == "group" && n != null) scope.Groups.Add(n);
        }

        int record = w.BeginRecord(6);
        w.BeginBlock(record, 0);
        w.Byte((byte)PackageItemType.Component);
        w.S(e.GetAttribute("name"));
        w.Int(size?.X ?? 0);
        w.Int(size?.Y ?? 0);
        w.Byte((byte)extension);
        w.S(e.GetAttribute("script"));
        // The list is written as a count and then the names; null counts as an empty list and
        // gives a count of 0.
        var dependencies = Dependencies(e, PackageName(e));
        w.Short((short)(dependencies?.Count ?? 0));
        if (dependencies != null)
            foreach (var d in dependencies) w.S(d);

        w.BeginBlock(record, 1);
        // A tag is written only when its attribute is present, so the block holds just what the
        // layout sets, and End marks where the run stops.
        if (e.HasAttribute("opaque")) { w.Byte((byte)LayoutTag.Opaque); w.Bool(Flag(e, "opaque", true)); }
        if (e.HasAttribute("pivot")) PivotTag(w, e);
        if (e.HasAttribute("order")) { w.Byte((byte)LayoutTag.ChildrenOrder); w.Byte((byte)Word(e, "order", LayoutNames.RenderOrder, ChildrenRenderOrder.Ascent)); }
        ScrollTags(w, e);
        w.Byte((byte)LayoutTag.End);

        w.BeginBlock(record, 2);
        Controllers(w, e);
        w.BeginBlock(record, 3);
        Children(w, e, scope);
        w.BeginBlock(record, 4);
        // Comes after the scope is filled, since each key's target is looked up among the
        // children's names.
        Transitions(w, e, scope);
        w.BeginBlock(record, 5);
        ExtensionTags(w, e, extension);
        w.Byte((byte)LayoutTag.End);
    }

    /// <summary>
    /// The keys each extension adds to a component. They have to match what ExtensionTags reads;
    /// extensions without keys of their own, such as Label, get an empty list.
    /// </summary>
    static string[] ExtensionAttributes(ComponentExtension extension) => extension switch
    {
        ComponentExtension.Button => ["mode", "sound", "volume", "down-effect"],
        ComponentExtension.ProgressBar => ["title-type", "reverse"],
        ComponentExtension.Slider => ["title-type", "reverse", "whole-numbers", "change-on-click"],
        ComponentExtension.ComboBox => ["visible-items", "dropdown", "popup"],
        _ => [],
    };

    /// <summary>
    /// Writes the tags that belong to the component's extension. The closing End is left to the
    /// caller, which writes it for extensions without a case here too.
    /// </summary>
    void ExtensionTags(ByteBufferWriter w, XML e, ComponentExtension extension)
    {
        switch (extension)
        {
            case ComponentExtension.Button:
                if (e.HasAttribute("mode")) { w.Byte((byte)LayoutTag.Mode); w.Byte((byte)Word(e, "mode", LayoutNames.ButtonModes, ButtonMode.Common)); }
                if (e.GetAttribute("sound") is { } sound)
                {
                    // Called for its check only: the result is ignored and the address is written
                    // either way, so an address of another package passes through.
                    RequireItem(e, "sound", sound, "sound");
                    w.Byte((byte)LayoutTag.Sound);
                    w.S(ItemURL(e, sound));
                }
                if (e.HasAttribute("volume")) { w.Byte((byte)LayoutTag.SoundVolume); w.Float(Number(e, "volume", 1)); }
                if (e.GetAttribute("down-effect") is { } effect)
                {
                    // Takes a word and an optional number. 'scale,0.9' gives kind 2 and amount
                    // 0.9, plain 'dark' gives kind 1 and 0.8, and plain 'scale' gives 2 and 0.95.
                    var parts = effect.Split(',', StringSplitOptions.TrimEntries);
                    int kind = parts[0] switch { "dark" => 1, "scale" => 2, _ => -1 };
                    float amount = kind == 1 ? 0.8f : 0.95f;
                    if (kind < 0 || parts.Length > 2 || (parts.Length == 2 && !TryNumber(parts[1], out amount)))
                        Problem(e, $"down-effect is 'dark[,brightness]' or 'scale[,factor]', not '{effect}'.");
                    w.Byte((byte)LayoutTag.DownEffect);
                    // An unknown word has kind -1, which was reported above; the clamp to 0 keeps
                    // the byte in range.
                    w.Byte((byte)Math.Max(0, kind));
                    w.Float(amount);
                }
                break;
            case ComponentExtension.ProgressBar:
            // Both extensions share this case. The last two keys are in the slider's attribute
            // list but not in the progress bar's.
            case ComponentExtension.Slider:
                if (e.HasAttribute("title-type")) { w.Byte((byte)LayoutTag.TitleType); w.Byte((byte)Word(e, "title-type", LayoutNames.TitleTypes, ProgressTitleType.Percent)); }
                if (e.HasAttribute("reverse")) { w.Byte((byte)LayoutTag.Reverse); w.Bool(Flag(e, "reverse", false)); }
                if (e.HasAttribute("whole-numbers")) { w.Byte((byte)LayoutTag.WholeNumbers); w.Bool(Flag(e, "whole-numbers", false)); }
                if (e.HasAttribute("change-on-click")) { w.Byte((byte)LayoutTag.ChangeOnClick); w.Bool(Flag(e, "change-on-click", true)); }
                break;
            case ComponentExtension.ComboBox:
                if (e.HasAttribute("visible-items")) { w.Byte((byte)LayoutTag.VisibleItems); w.Int(Integer(e, "visible-items", 10)); }
                if (e.HasAttribute("popup")) { w.Byte((byte)LayoutTag.PopupDirection); w.Byte((byte)Word(e, "popup", LayoutNames.Popup, PopupDirection.Auto)); }
                if (e.GetAttribute("dropdown") is { } dropdown)
                {
                    // Only an item of this package can be searched for its list. For another
                    // package RequireItem gives null, so the list is not checked here.
                    if (RequireItem(e, "dropdown", dropdown, "component") is { } d && !HasDropdownList(d))
                        Problem(e, $"the drop-down '{dropdown}' needs a list named 'list'.");
                    w.Byte((byte)LayoutTag.Dropdown);
                    w.S(ItemURL(e, dropdown));
                }
                else Problem(e, "a combo box needs dropdown=<component with a list named 'list'>.");
                break;
        }
    }

    /// <summary>
    /// An entry in _released answers from its stored flag, without touching the component's
    /// children; a component without an entry is searched directly.
    /// </summary>
    bool HasDropdownList(XML component) =>
        _released.TryGetValue(component, out bool hasList) ? hasList : HasChild(component, "list", "list");

    /// <summary>
    /// Looks at direct children only; a match nested deeper does not count.
    /// </summary>
    static bool HasChild(XML component, string kind, string name)
    {
        foreach (var c in component.ElementList)
            if (c.name == kind && c.GetAttribute("name") == name) return true;
        return false;
    }

    /// <summary>
    /// The item <paramref name="value"/> names, when it is an item of this package with the right kind; else a
    /// problem. An address of another package's item (<c>ui://Package/item</c>) is checked when objects are
    /// made, so it gives null without a problem.
    /// </summary>
    // What each component makes when it is made (children of components and list items), by item name.
    readonly List<(string From, string To, string Where)> _holds = [];

    /// <summary>Notes that the package item <paramref name="e"/> belongs to makes <paramref name="component"/>.</summary>
    void Holds(XML e, XML component)
    {
        // Climbs until the parent is the top element, which has no parent itself. From a list item
        // in a list in a component of a package, this stops at the component.
        var item = e;
        while (item.parent is { parent: not null } up) item = up;
        _holds.Add((item.GetAttribute("name") ?? "", component.GetAttribute("name") ?? "", e.location));
    }

    /// <summary>
    /// A component that holds itself, directly or through others, would be made without end; each such loop is
    /// a problem at the line that closes it. A walk with its own stack, however many components there are.
    /// </summary>
    void CheckNoComponentHoldsItself()
    {
        if (_holds.Count == 0) return;
        // Turns the flat notes into outgoing edges per component. A component that is held but
        // holds nothing gets no entry here.
        var next = new Dictionary<string, List<(string To, string Where)>>(StringComparer.Ordinal);
        foreach (var (from, to, where) in _holds)
        {
            if (!next.TryGetValue(from, out var list)) next[from] = list = [];
            list.Add((to, where));
        }
        // Holds the same names as path: the set answers quickly whether a component is on the
        // current path, the list keeps the order for the message.
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        // Components whose edges have all been followed. They are not entered again, so shared
        // components are walked once and the work stays in proportion to the number of notes.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        // Each entry is a component and the index of the edge to follow next, which takes the
        // place of a recursive call's local state.
        var stack = new Stack<(string Component, int Edge)>();
        foreach (var root in next.Keys)
        {
            if (done.Contains(root)) continue;
            stack.Push((root, 0));
            onPath.Add(root);
            path.Add(root);
            while (stack.Count > 0)
            {
                var (component, edge) = stack.Pop();
                var edges = next.GetValueOrDefault(component);
                if (edges is null || edge >= edges.Count)
                {
                    // No edges are left. The stack and the path grow and shrink together, so the
                    // finished component is the last entry of path.
                    onPath.Remove(component);
                    done.Add(component);
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                // Put back with the next index before going deeper, so the walk resumes at the
                // following edge once the held component is finished.
                stack.Push((component, edge + 1));
                var (to, where) = edges[edge];
                // If A holds B and B holds A, the walk from A reaches B with path A, B and finds A
                // on it. The message shows A → B → A at the line where B holds A.
                if (onPath.Contains(to))
                {
                    var loop = string.Join(" → ", path.Skip(path.IndexOf(to)).Append(to));
                    _problems.Add($"{where}: component '{component}' holds '{to}', which leads back to it ({loop}); a component cannot contain itself.");
                }
                else if (!done.Contains(to))
                {
                    stack.Push((to, 0));
                    onPath.Add(to);
                    path.Add(to);
                }
            }
        }
    }

    /// <summary>
    /// Gives null both after reporting a problem and, silently, for a well-formed address of
    /// another package, so a caller cannot take null as a sign of a mistake.
    /// </summary>
    XML? RequireItem(XML e, string key, string value, string kind)
    {
        if (value.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            if (!UIPackage.TrySplitURL(value, out var package, out var local) || !IsName(package) || !IsName(local))
            {
                Problem(e, $"{key} names '{value}'; an address of another package's item is ui://Package/item, both names of letters, digits and '_'.");
                return null;
            }
            if (package != PackageName(e)) return null;
            value = local;
        }
        if (!_items.TryGetValue(value, out var item))
        {
            Problem(e, $"{key} names '{value}', which is not an item of this package.");
            return null;
        }
        // The kind is the item's element name, so an image cannot be used where a sound or a
        // component is needed.
        if (item.name != kind)
        {
            Problem(e, $"{key} names '{value}', which is a {item.name}, not a {kind}.");
            return null;
        }
        return item;
    }

    /// <summary>
    /// Writes nothing when the value is missing or could not be read, as a tag without its values
    /// would shift all that follows. The third number is optional: 0.5,0.5,1 writes 0.5, 0.5 and
    /// true, while 0.5,0.5 ends with false.
    /// </summary>
    void PivotTag(ByteBufferWriter w, XML e)
    {
        var v = Floats(e, "pivot", 3, 2);
        if (v is null) return;
        w.Byte((byte)LayoutTag.Pivot);
        w.Float(v[0]);
        w.Float(v[1]);
        w.Bool(v.Length > 2 && v[2] != 0);
    }

    /// <summary>
    /// Writes the overflow and scrolling tags without a closing End, so the caller can put them in
    /// a run with other tags.
    /// </summary>
    void ScrollTags(ByteBufferWriter w, XML e)
    {
        if (e.HasAttribute("overflow")) { w.Byte((byte)LayoutTag.Overflow); w.Byte((byte)Word(e, "overflow", LayoutNames.Overflow, OverflowType.Visible)); }
        if (e.HasAttribute("scroll")) { w.Byte((byte)LayoutTag.ScrollType); w.Byte((byte)Word(e, "scroll", LayoutNames.Scroll, ScrollType.Vertical)); }
        if (Floats(e, "margin", 4) is { } m)
        {
            w.Byte((byte)LayoutTag.Margin);
            foreach (var f in m) w.Float(f);
        }
        if (e.HasAttribute("bounce")) { w.Byte((byte)LayoutTag.Bounce); w.Bool(Flag(e, "bounce", true)); }
        if (e.HasAttribute("inertia")) { w.Byte((byte)LayoutTag.Inertia); w.Bool(Flag(e, "inertia", true)); }
        if (e.HasAttribute("snap")) { w.Byte((byte)LayoutTag.SnapToItem); w.Bool(Flag(e, "snap", false)); }
        if (e.HasAttribute("page-mode")) { w.Byte((byte)LayoutTag.PageMode); w.Bool(Flag(e, "page-mode", false)); }
        if (e.HasAttribute("scrollbar")) { w.Byte((byte)LayoutTag.ScrollBar); w.Byte((byte)Word(e, "scrollbar", LayoutNames.ScrollBars, ScrollBarDisplayType.Default)); }
        // Compares the written text, so scroll= is also a problem when overflow= is missing
        // altogether.
        if (e.GetAttribute("scroll") != null && e.GetAttribute("overflow") != "scroll")
            Problem(e, "scroll= needs overflow=scroll.");
    }

    /// <summary>
    /// Writes the number of controllers and then each one. The loop must pick the same elements as
    /// Count, or the number would not fit what follows.
    /// </summary>
    void Controllers(ByteBufferWriter w, XML e)
    {
        w.Short((short)Count(e, "controller"));
        foreach (var c in e.ElementList)
        {
            if (c.name != "controller") continue;
            CheckAttributes(c, "name", "pages", "selected");
            var pages = Pages(c);
            if (pages.Length == 0) Problem(c, "a controller needs pages=name,name,...");
            if (HasRepeat(pages)) Problem(c, "the controller names a page twice.");
            int selected = 0;
            if (c.GetAttribute("selected") is { } s)
            {
                // An unknown page gives -1, which is reported here and written as 0 below. Without
                // selected= the first page is used.
                selected = Array.IndexOf(pages, s);
                if (selected < 0) Problem(c, $"selected page '{s}' is not one of its pages ({string.Join(", ", pages)}).");
            }
            w.S(c.GetAttribute("name"));
            w.Short((short)pages.Length);
            // Each page is written as id and name, so pages=up,down becomes 0, up, 1, down; with
            // selected=down the index after them is 1.
            for (int i = 0; i < pages.Length; i++)
            {
                w.S(PageIdText(i));
                w.S(pages[i]);
            }
            w.Short((short)Math.Max(0, selected));
            w.Bool(false);
        }
    }

    readonly Dictionary<string, string[]> _pageLists = new(StringComparer.Ordinal);

    /// <summary>
    /// A controller's pages, split once per distinct text: components mostly repeat the same pages, so they
    /// share one array (read only).
    /// </summary>
    string[] Pages(XML controller)
    {
        // A missing or empty attribute gives an empty array and is not cached; Controllers reports
        // it.
        var text = controller.GetAttribute("pages");
        if (string.IsNullOrEmpty(text)) return [];
        if (!_pageLists.TryGetValue(text, out var pages)) _pageLists.Add(text, pages = controller.GetAttributeArray("pages"));
        return pages;
    }

    static int Count(XML e, string kind)
    {
        int n = 0;
        foreach (var c in e.ElementList)
            if (c.name == kind) n++;
        return n;
    }

    /// <summary>
    /// Compares each word with those before it, which needs no set and is cheap for the short lists
    /// of pages.
    /// </summary>
    static bool HasRepeat(string[] words)
    {
        for (int i = 1; i < words.Length; i++)
            for (int j = 0; j < i; j++)
                if (words[i] == words[j]) return true;
        return false;
    }

    /// <summary>
    /// Shared texts for 0 to 63, so PageIdText makes a new string only from index 64 on.
    /// </summary>
    static readonly string[] SmallNumbers = BuildSmallNumbers();

    static string[] BuildSmallNumbers()
    {
        var texts = new string[64];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>A page's id in the package form: its index as text.</summary>
    static string PageIdText(int index) =>
        (uint)index < (uint)SmallNumbers.Length ? SmallNumbers[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes each transition with its keys. Values must be written for every key, even a faulty
    /// one, because the counts are written ahead of them.
    /// </summary>
    void Transitions(ByteBufferWriter w, XML e, Scope scope)
    {
        w.Short((short)Count(e, "transition"));
        foreach (var t in e.ElementList)
        {
            if (t.name != "transition") continue;
            CheckAttributes(t, "name", "autoplay", "times", "delay");
            w.S(t.GetAttribute("name") ?? "");
            w.Bool(Flag(t, "autoplay", false));
            int times = Integer(t, "times", 1);
            // Accepts -1 and everything from 1 up; 0 and anything below -1 are problems.
            if (times == 0 || times < -1) Problem(t, "times is a positive count, or -1 for ever.");
            w.Int(times);
            w.Float(Number(t, "delay", 0));
            var keys = t.ElementList;
            // Counts all child elements, not only those called key, because the loop below reports
            // a wrong kind but still writes it.
            w.Short((short)keys.Count);
            foreach (var k in keys)
            {
                if (k.name != "key") Problem(k, "a transition holds key lines only.");
                string? prop = null;
                int props = 0;
                // Counts the property words on the line and keeps the first. A key with both alpha
                // and xy gives a count of 2 and is reported, and so is one with none.
                foreach (var a in k.AttributeArray)
                    if (LayoutNames.TransitionProps.ContainsKey(a.Key) && props++ == 0) prop = a.Key;
                CheckAttributes(k, KeyAttributes);
                if (props != 1) Problem(k, $"a key sets exactly one of {LayoutNames.Words(LayoutNames.TransitionProps)}.");
                var target = k.GetAttribute("target");
                if (target != null && !scope.Children.Contains(target)) Problem(k, $"target '{target}' is not a child of the component.");
                // A key without a property has been reported already; this fallback keeps the
                // lookup on the next line from failing on null.
                prop ??= "alpha";
                var type = LayoutNames.TransitionProps[prop];
                var value = KeyValue(k, prop, type, k.GetAttribute(prop) ?? "");
                // Without to= the end value equals the start value. With it, the text is read by
                // the rules of the same property, and a duration above 0 is required.
                var end = k.GetAttribute("to") is { } to ? KeyValue(k, "to", type, to) : value;
                float duration = Number(k, "duration", 0);
                if (k.HasAttribute("to") && duration <= 0) Problem(k, "a key with to= needs a duration above 0.");
                w.Float(Number(k, "time", 0));
                w.S(target);
                w.Byte((byte)type);
                Vec4(w, value);
                w.Float(duration);
                Vec4(w, end);
                w.Byte((byte)EaseWord(k));
                // Only sound keys name an item, so the check and the address apply to them alone;
                // other keys write null in this place to keep the layout of the record the same.
                if (type == TransitionActionType.Sound && k.GetAttribute("sound") is { } sound) RequireItem(k, "sound", sound, "sound");
                w.S(type == TransitionActionType.Sound && k.GetAttribute("sound") is { } keySound ? ItemURL(k, keySound) : null);
                w.Float(Number(k, "volume", 1));
                w.S(k.GetAttribute("label") ?? "");
            }
        }
    }

    /// <summary>
    /// Allows every property word at once; that a key sets exactly one of them is enforced by the
    /// count in Transitions.
    /// </summary>
    static readonly string[] KeyAttributes = [.. LayoutNames.TransitionProps.Keys, "time", "target", "to", "duration", "ease", "label", "volume"];

    /// <summary>
    /// Matches names of EaseType without regard to case. A missing ease= gives QuadOut, and so does
    /// an unknown one after it is reported.
    /// </summary>
    EaseType EaseWord(XML e)
    {
        var s = e.GetAttribute("ease");
        if (s is null) return EaseType.QuadOut;
        if (Enum.TryParse<EaseType>(s, ignoreCase: true, out var ease)) return ease;
        Problem(e, $"ease is one of {string.Join(", ", Enum.GetNames<EaseType>())}, not '{s}'.");
        return EaseType.QuadOut;
    }

    static void Vec4(ByteBufferWriter w, Vector4 v)
    {
        w.Float(v.X);
        w.Float(v.Y);
        w.Float(v.Z);
        w.Float(v.W);
    }

    /// <summary>
    /// Packs a value of any property into four floats, so all keys have one shape. A text that
    /// cannot be read is reported and replaced by a default.
    /// </summary>
    Vector4 KeyValue(XML e, string key, TransitionActionType type, string s)
    {
        switch (type)
        {
            case TransitionActionType.Color:
                if (TryColour(s, out var c)) return c;
                Problem(e, $"{key} is a colour, not '{s}'.");
                return Vector4.One;
            case TransitionActionType.Visible:
                // The flag travels in X as 1 or 0. Only the exact lower-case words are accepted.
                if (s is "true" or "false") return new Vector4(s == "true" ? 1 : 0, 0, 0, 0);
                Problem(e, $"{key} is true or false, not '{s}'.");
                return default;
            case TransitionActionType.Sound:
                // A sound has no numeric value; Transitions writes its address separately.
                return default;
            case TransitionActionType.Alpha or TransitionActionType.Rotation:
                if (TryNumber(s, out float f)) return new Vector4(f, 0, 0, 0);
                Problem(e, $"{key} is a number, not '{s}'.");
                return default;
            default:
                // The remaining properties are pairs: 10,20 becomes (10, 20, 0, 0). One number or
                // three are a problem.
                var parts = s.Split(',', StringSplitOptions.TrimEntries);
                if (parts.Length == 2 && TryNumber(parts[0], out float a) && TryNumber(parts[1], out float b)) return new Vector4(a, b, 0, 0);
                Problem(e, $"{key} is two numbers 'x,y', not '{s}'.");
                return default;
        }
    }
}
