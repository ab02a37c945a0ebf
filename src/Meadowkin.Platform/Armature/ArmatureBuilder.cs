/*
 * Collects bones, slots and clips as loose, editable definitions and compiles them into one
 * ArmatureData. The Add methods and the chained timeline methods only record what they are given;
 * names, ranges and order are checked later, in Compile. That step resolves bones first, then
 * slots, then clips, because slots refer to bones by index and clips refer to both. Faults go into
 * an AssetProblems list instead of stopping the work, so one run can report several. With any
 * problem in the list Compile returns null, and Build throws.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// The editable form of a skeleton, written by code (the generated creatures) or the text loader.
/// <see cref="Build"/> checks everything and reports every problem with the place it was defined.
/// </summary>
public sealed class ArmatureBuilder
{
    public ArmatureBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
    /// <summary>
    /// Labels the problem list and the "at least one bone" message; while it is empty, Name takes
    /// its place.
    /// </summary>
    public string Asset { get; set; } = "";
    public List<BoneDefinition> Bones { get; } = [];
    public List<SlotDefinition> Slots { get; } = [];
    public List<ClipDefinition> Clips { get; } = [];

    /// <summary>
    /// The position in Bones becomes the bone's index, so add a parent before its children. Scales
    /// and length keep their defaults until set on the returned definition.
    /// </summary>
    public BoneDefinition AddBone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0)
    {
        var b = new BoneDefinition(name) { Parent = parent, X = x, Y = y, Rotation = rotation };
        Bones.Add(b);
        return b;
    }

    /// <summary>
    /// The bone is only a name here and is looked up in Compile. A given attachment must also be
    /// added to the returned definition, or compiling reports it. Slots keep the order in which
    /// they were added.
    /// </summary>
    public SlotDefinition AddSlot(string name, string bone, string? attachment = null)
    {
        var s = new SlotDefinition(name, bone) { Attachment = attachment };
        Slots.Add(s);
        return s;
    }

    public ClipDefinition AddClip(string name, float duration, int playTimes = 0)
    {
        var c = new ClipDefinition(name) { Duration = duration, PlayTimes = playTimes };
        Clips.Add(c);
        return c;
    }

    /// <summary>
    /// Compiles the lists afresh on each call. Compile returns null only when the list holds a
    /// problem, and ThrowIfAny has thrown by then, which is why the null-forgiving return holds.
    /// </summary>
    public ArmatureData Build()
    {
        var problems = new AssetProblems(Asset.Length > 0 ? Asset : Name);
        var data = Compile(problems);
        problems.ThrowIfAny();
        return data!;
    }

    /// <summary>
    /// Unlike Build this does not throw: the caller owns the list and must look at it. Problems
    /// already in the list on entry also make the result null.
    /// </summary>
    internal ArmatureData? Compile(AssetProblems problems)
    {
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var bones = new BoneData[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            int parent = -1;
            if (string.IsNullOrWhiteSpace(b.Name)) problems.Add(b.Where, "a bone needs a name");
            // Looked up before this bone enters the index, so only earlier bones match. That keeps
            // a parent's index below its child's and rules out cycles: with "root" then "arm"
            // under it, "arm" gets parent 0, while a bone naming itself gets the "must be defined
            // before" message.
            if (b.Parent != null && !boneIndex.TryGetValue(b.Parent, out parent))
            {
                problems.Add(b.Where, Bones.Exists(o => o.Name == b.Parent)
                    ? $"bone '{b.Name}': parent '{b.Parent}' must be defined before its children"
                    : $"bone '{b.Name}': unknown parent bone '{b.Parent}'");
                // A failed TryGetValue leaves 0 here, which would point at the first bone.
                parent = -1;
            }
            if (!Finite(b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.Length)) problems.Add(b.Where, $"bone '{b.Name}': every value must be a finite number");
            // On a duplicate the first bone keeps the name, and checking goes on with it.
            if (!boneIndex.TryAdd(b.Name, i)) problems.Add(b.Where, $"bone '{b.Name}' is defined twice");
            bones[i] = new BoneData(i, b.Name, parent, b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.Length);
        }
        if (Bones.Count == 0) problems.Add(Asset.Length > 0 ? Asset : Name, "an armature needs at least one bone");

        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var slots = new SlotData[Slots.Count];
        for (int i = 0; i < Slots.Count; i++)
        {
            var s = Slots[i];
            // An unknown bone leaves index 0, but the recorded problem keeps that slot from
            // reaching an ArmatureData. Going on lets its attachments be checked too.
            if (!boneIndex.TryGetValue(s.Bone, out int bone)) problems.Add(s.Where, $"slot '{s.Name}': unknown bone '{s.Bone}'");
            if (!slotIndex.TryAdd(s.Name, i)) problems.Add(s.Where, $"slot '{s.Name}' is defined twice");
            var attachments = new AttachmentData[s.Attachments.Count];
            // One set per slot, so two slots may use the same attachment name.
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int a = 0; a < attachments.Length; a++)
            {
                var d = s.Attachments[a];
                if (!names.Add(d.Name)) problems.Add(d.Where, $"slot '{s.Name}': attachment '{d.Name}' is defined twice");
                if (!Finite(d.X, d.Y, d.Rotation, d.Width, d.Height, d.Pivot.X, d.Pivot.Y) || d.Width < 0 || d.Height < 0)
                    problems.Add(d.Where, $"attachment '{d.Name}': sizes must be finite and not negative");
                // A zero size passes the check above because a sprite can supply its own; a plain
                // quad has nothing else to take it from.
                if (d.Sprite is null && (d.Width <= 0 || d.Height <= 0))
                    problems.Add(d.Where, $"attachment '{d.Name}' has no sprite, so it needs a width and a height");
                attachments[a] = new AttachmentData(d.Name, d.Sprite, d.X, d.Y, d.Rotation, d.Width, d.Height, d.Pivot);
            }
            int def = -1;
            if (s.Attachment != null)
            {
                // Turns the name into an index into this slot's attachments; −1 stays when the
                // slot starts with nothing shown.
                def = Array.FindIndex(attachments, x => x.Name == s.Attachment);
                if (def < 0) problems.Add(s.Where, $"slot '{s.Name}': its attachment '{s.Attachment}' is not one of its attachments");
            }
            slots[i] = new SlotData(i, s.Name, bone, def, s.Color, attachments);
        }

        var clips = new ArmatureClip[Clips.Count];
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Clips.Count; i++)
        {
            var c = Clips[i];
            if (!clipNames.Add(c.Name)) problems.Add(c.Where, $"clip '{c.Name}' is defined twice");
            clips[i] = CompileClip(c, boneIndex, slotIndex, slots, problems);
        }
        // Arrays holding placeholder indexes are dropped here, so they never get into an
        // ArmatureData.
        return problems.Count > 0 ? null : new ArmatureData(Name, bones, slots, clips);
    }

    /// <summary>
    /// Returns a clip even when it has reported problems; Compile then discards it. It needs the
    /// finished slots to turn attachment names into indexes.
    /// </summary>
    static ArmatureClip CompileClip(ClipDefinition c, Dictionary<string, int> boneIndex, Dictionary<string, int> slotIndex,
        SlotData[] slots, AssetProblems problems)
    {
        // Written as a negated comparison so that NaN fails too; infinity needs its own test.
        if (!(c.Duration > 0) || float.IsInfinity(c.Duration)) problems.Add(c.Where, $"clip '{c.Name}': duration must be a positive number of seconds");
        if (c.PlayTimes < 0) problems.Add(c.Where, $"clip '{c.Name}': play times must be 0 (for ever) or more");
        var boneTracks = new List<BoneTrack>();
        var seenBones = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in c.BoneTimelines)
        {
            if (!boneIndex.TryGetValue(t.Bone, out int bone)) { problems.Add(t.Where, $"clip '{c.Name}': unknown bone '{t.Bone}'"); continue; }
            // ArmatureClip.IndexTracks keeps one starting segment per bone, so a second timeline
            // would displace the first. Its keys are still checked.
            if (!seenBones.Add(t.Bone)) problems.Add(t.Where, $"clip '{c.Name}': bone '{t.Bone}' has two timelines");
            // IndexTracks reads the first and last key time, so a track without keys cannot be
            // compiled.
            if (t.Keys.Count == 0) { problems.Add(t.Where, $"clip '{c.Name}': bone '{t.Bone}' has no keys"); continue; }
            var times = new float[t.Keys.Count];
            // Values lie flat, five to a key: key 2 starts at 10 and its rotation is at 12. The
            // order written below must match the one BoneSegment.Hold reads.
            var values = new float[t.Keys.Count * BoneTrack.Stride];
            var curves = new Curve[t.Keys.Count];
            for (int k = 0; k < t.Keys.Count; k++)
            {
                var key = t.Keys[k];
                CheckTime(c, key.Time, k == 0 ? -1 : times[k - 1], key.Where, problems);
                if (!Finite(key.X, key.Y, key.Rotation, key.ScaleX, key.ScaleY)) problems.Add(key.Where, "key values must be finite numbers");
                times[k] = key.Time;
                int v = k * BoneTrack.Stride;
                values[v] = key.X;
                values[v + 1] = key.Y;
                values[v + 2] = key.Rotation;
                values[v + 3] = key.ScaleX;
                values[v + 4] = key.ScaleY;
                // Eases the stretch from this key to the next, so the last key's curve goes
                // unused.
                curves[k] = key.Curve;
            }
            boneTracks.Add(new BoneTrack(bone, times, values, curves));
        }

        var slotTracks = new List<SlotTrack>();
        foreach (var t in c.SlotTimelines)
        {
            if (!slotIndex.TryGetValue(t.Slot, out int slot)) { problems.Add(t.Where, $"clip '{c.Name}': unknown slot '{t.Slot}'"); continue; }
            var attachTimes = new float[t.Attachments.Count];
            var attachments = new int[t.Attachments.Count];
            for (int k = 0; k < t.Attachments.Count; k++)
            {
                var (time, name, where) = t.Attachments[k];
                CheckTime(c, time, k == 0 ? -1 : attachTimes[k - 1], where, problems);
                attachTimes[k] = time;
                // A null name hides the slot and is stored as −1. FindAttachment also gives −1 for
                // an unknown name, hence the test for null before reporting.
                attachments[k] = name is null ? -1 : slots[slot].FindAttachment(name);
                if (name != null && attachments[k] < 0) problems.Add(where, $"clip '{c.Name}': slot '{t.Slot}' has no attachment '{name}'");
            }
            var colorTimes = new float[t.Colors.Count];
            var colors = new Color[t.Colors.Count];
            var curves = new Curve[t.Colors.Count];
            for (int k = 0; k < t.Colors.Count; k++)
            {
                var key = t.Colors[k];
                CheckTime(c, key.Time, k == 0 ? -1 : colorTimes[k - 1], key.Where, problems);
                colorTimes[k] = key.Time;
                colors[k] = key.Color;
                curves[k] = key.Curve;
            }
            slotTracks.Add(new SlotTrack(slot, attachTimes, attachments, colorTimes, colors, curves));
        }

        var events = new FrameEventData[c.Events.Count];
        for (int k = 0; k < events.Length; k++)
        {
            var e = c.Events[k];
            if (string.IsNullOrEmpty(e.Name)) problems.Add(e.Where, $"clip '{c.Name}': a frame event needs a name");
            // Both ends count as inside: in a 2 s clip an event at 0 or at 2 is accepted, and the
            // one at 2 is raised as the pass ends.
            if (!(e.Time >= 0 && e.Time <= c.Duration)) problems.Add(e.Where, $"clip '{c.Name}': event '{e.Name}' at {e.Time} s lies outside the clip (0 to {c.Duration} s)");
            events[k] = new FrameEventData(e.Time, e.Name);
        }
        // Playback stops scanning at the first event past the current step, so it needs them by
        // time. Array.Sort is not stable: events at the same time may change places.
        Array.Sort(events, static (a, b) => a.Time.CompareTo(b.Time));
        return new ArmatureClip(c.Name, c.Duration, c.PlayTimes, [.. boneTracks], [.. slotTracks], events);
    }

    /// <summary>
    /// Keys are not sorted, so they must come in rising order. Callers pass −1 as previous for the
    /// first key, which lets it sit at 0. In a 1 s clip, keys at 0, 0.5 and 0.5 report the third;
    /// equal times would make BoneTrack divide by zero.
    /// </summary>
    static void CheckTime(ClipDefinition c, float time, float previous, string where, AssetProblems problems)
    {
        if (!(time >= 0 && time <= c.Duration)) problems.Add(where, $"clip '{c.Name}': key at {time} s lies outside the clip (0 to {c.Duration} s)");
        else if (time <= previous) problems.Add(where, $"clip '{c.Name}': key times must increase ({time} s after {previous} s)");
    }

    static bool Finite(params float[] values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}

public sealed class BoneDefinition(string name)
{
    public string Name { get; } = name;
    public string? Parent { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Length { get; set; }
    public string Where { get; set; } = $"bone '{name}'";
}

public sealed class SlotDefinition(string name, string bone)
{
    public string Name { get; } = name;
    public string Bone { get; } = bone;
    /// <summary>The attachment shown at set-up, or null for none.</summary>
    public string? Attachment { get; set; }
    public Color Color { get; set; } = Color.White;
    public List<AttachmentDefinition> Attachments { get; } = [];
    public string Where { get; set; } = $"slot '{name}'";

    public AttachmentDefinition Add(string name, string? sprite, float width = 0, float height = 0, float x = 0, float y = 0, float rotation = 0)
    {
        var a = new AttachmentDefinition(name) { Sprite = sprite, Width = width, Height = height, X = x, Y = y, Rotation = rotation };
        Attachments.Add(a);
        return a;
    }
}

public sealed class AttachmentDefinition(string name)
{
    public string Name { get; } = name;
    public string? Sprite { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public string Where { get; set; } = $"attachment '{name}'";
}

public sealed class ClipDefinition(string name)
{
    public string Name { get; } = name;
    public float Duration { get; set; } = 1f;
    /// <summary>
    /// The default 0 loops for ever unless the caller of Play gives its own count.
    /// </summary>
    public int PlayTimes { get; set; }
    public List<BoneTimelineDefinition> BoneTimelines { get; } = [];
    public List<SlotTimelineDefinition> SlotTimelines { get; } = [];
    public List<FrameEventDefinition> Events { get; } = [];
    public string Where { get; set; } = $"clip '{name}'";

    /// <summary>
    /// Starts a new timeline on each call, so chain the keys of one bone on the returned object;
    /// asking twice for the same bone fails to compile.
    /// </summary>
    public BoneTimelineDefinition Bone(string bone)
    {
        var t = new BoneTimelineDefinition(bone);
        BoneTimelines.Add(t);
        return t;
    }

    public SlotTimelineDefinition Slot(string slot)
    {
        var t = new SlotTimelineDefinition(slot);
        SlotTimelines.Add(t);
        return t;
    }

    /// <summary>
    /// Returns the clip, not a timeline, so events can be chained. They may be added in any order.
    /// </summary>
    public ClipDefinition Event(float time, string name)
    {
        Events.Add(new FrameEventDefinition(time, name, $"event '{name}' of clip '{Name}'"));
        return this;
    }
}

public sealed class BoneTimelineDefinition(string bone)
{
    public string Bone { get; } = bone;
    public List<BoneKey> Keys { get; } = [];
    public string Where { get; set; } = $"timeline of bone '{bone}'";

    /// <summary>
    /// Rotation comes before x and y here, but after them in BoneKey. The defaults leave the set-up
    /// pose alone, so Key(0.5f, 30) only turns the bone 30 degrees from it. The key copies Where as
    /// it is now; a later change reaches only keys added afterwards.
    /// </summary>
    public BoneTimelineDefinition Key(float time, float rotation = 0, float x = 0, float y = 0, float scaleX = 1, float scaleY = 1, Curve curve = default)
    {
        Keys.Add(new BoneKey(time, x, y, rotation, scaleX, scaleY, curve, Where));
        return this;
    }
}

/// <summary>Offsets from the set-up pose at a time: added to x, y and rotation, multiplied into the scales.</summary>
public sealed record BoneKey(float Time, float X, float Y, float Rotation, float ScaleX, float ScaleY, Curve Curve, string Where);

public sealed class SlotTimelineDefinition(string slot)
{
    public string Slot { get; } = slot;
    public List<(float Time, string? Name, string Where)> Attachments { get; } = [];
    public List<ColorKey> Colors { get; } = [];
    public string Where { get; set; } = $"timeline of slot '{slot}'";

    /// <summary>
    /// Switches the slot to the named attachment at this time, or to none for null. Add switches in
    /// rising time order.
    /// </summary>
    public SlotTimelineDefinition Attach(float time, string? name)
    {
        Attachments.Add((time, name, Where));
        return this;
    }

    /// <summary>
    /// Colour keys form their own run, checked apart from the attachment switches, so both may have
    /// a key at the same time.
    /// </summary>
    public SlotTimelineDefinition Tint(float time, Color color, Curve curve = default)
    {
        Colors.Add(new ColorKey(time, color, curve, Where));
        return this;
    }
}

public sealed record ColorKey(float Time, Color Color, Curve Curve, string Where);

public sealed record FrameEventDefinition(float Time, string Name, string Where);
