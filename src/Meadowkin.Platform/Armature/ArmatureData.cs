using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// A validated skeleton: bones (parents before children), slots in drawing order with their sprite
/// attachments, and clips. Shared by every <see cref="Armature"/> that plays it. Made by
/// <see cref="ArmatureBuilder.Build"/> or <see cref="ArmatureLoader"/>.
/// </summary>
public sealed class ArmatureData : EngineObject
{
    readonly Dictionary<string, ArmatureClip> _clips;
    readonly Dictionary<string, float> _durations;

    /// <summary>The set-up pose of every bone in one array, read by every pose update.</summary>
    internal readonly BoneSetup[] Setup;
    internal readonly int[] DefaultShown;
    internal readonly Color[] DefaultColors;
    /// <summary>Where each slot's attachments start when all slots' attachments are counted in one run.</summary>
    internal readonly int[] AttachmentStart;
    internal readonly int AttachmentCount;

    internal ArmatureData(string name, BoneData[] bones, SlotData[] slots, ArmatureClip[] clips)
    {
        Name = name;
        Bones = bones;
        Setup = Array.ConvertAll(bones, b => new BoneSetup(b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.Parent));
        DefaultShown = Array.ConvertAll(slots, s => s.DefaultAttachment);
        DefaultColors = Array.ConvertAll(slots, s => s.Color);
        AttachmentStart = new int[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            AttachmentStart[i] = AttachmentCount;
            AttachmentCount += slots[i].Attachments.Count;
        }
        foreach (var c in clips) c.IndexTracks(Setup);
        Slots = slots;
        Clips = clips;
        _clips = new Dictionary<string, ArmatureClip>(clips.Length, StringComparer.Ordinal);
        _durations = new Dictionary<string, float>(clips.Length, StringComparer.Ordinal);
        foreach (var c in clips)
        {
            _clips[c.Name] = c;
            _durations[c.Name] = c.Duration;
        }
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<ArmatureClip> Clips { get; }

    /// <summary>Clip name → duration in seconds at speed 1.</summary>
    public IReadOnlyDictionary<string, float> Durations => _durations;

    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The sprites that attachments name; attachments whose sprite is missing draw nothing.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    /// <summary>Bumped by <see cref="SetSprite"/>, so armatures look their sprites up again.</summary>
    public int SpriteVersion { get; private set; }

    public void SetSprite(string name, Sprite? sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sprite is null) _sprites.Remove(name);
        else _sprites[name] = sprite;
        SpriteVersion++;
    }

    internal BoneData[] BoneArray => (BoneData[])Bones;
    internal SlotData[] SlotArray => (SlotData[])Slots;

    public ArmatureClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public override string ToString() => $"ArmatureData '{Name}'";
}

internal readonly record struct BoneSetup(float X, float Y, float Rotation, float ScaleX, float ScaleY, int Parent);

public sealed class BoneData
{
    internal BoneData(int index, string name, int parent, float x, float y, float rotation, float scaleX, float scaleY, float length)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Length = length;
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>The parent's index, −1 for a root bone.</summary>
    public int Parent { get; }
    public float X { get; }
    public float Y { get; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float Length { get; }

    public override string ToString() => $"bone '{Name}'";
}

public sealed class SlotData
{
    internal SlotData(int index, string name, int bone, int defaultAttachment, Color color, AttachmentData[] attachments)
    {
        Index = index;
        Name = name;
        Bone = bone;
        DefaultAttachment = defaultAttachment;
        Color = color;
        Attachments = attachments;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    /// <summary>Index into <see cref="Attachments"/>, −1 for none shown.</summary>
    public int DefaultAttachment { get; }
    public Color Color { get; }
    public IReadOnlyList<AttachmentData> Attachments { get; }
    internal AttachmentData[] AttachmentArray => (AttachmentData[])Attachments;

    public int FindAttachment(string name)
    {
        var a = AttachmentArray;
        for (int i = 0; i < a.Length; i++)
            if (a[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => $"slot '{Name}'";
}

/// <summary>
/// A picture on a slot: a sprite by name, placed on the bone by an offset and rotation, stretched to
/// <see cref="Width"/> × <see cref="Height"/> world units around <see cref="Pivot"/> (0 size: the sprite's own).
/// Without a sprite name it is a solid quad of its size in the slot's colour.
/// </summary>
public sealed class AttachmentData
{
    internal AttachmentData(string name, string? sprite, float x, float y, float rotation, float width, float height, Vector2 pivot)
    {
        Name = name;
        Sprite = sprite;
        X = x;
        Y = y;
        Rotation = rotation;
        Width = width;
        Height = height;
        Pivot = pivot;
    }

    public string Name { get; }
    public string? Sprite { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; }

    public override string ToString() => $"attachment '{Name}'";
}

/// <summary>A named moment of a clip at which the armature raises a frame event.</summary>
public readonly record struct FrameEventData(float Time, string Name);

/// <summary>
/// An animation of a skeleton: bone keyframes (offsets from the set-up pose, eased by curves), slot
/// attachment and colour keyframes, and frame events, over <see cref="Duration"/> seconds.
/// </summary>
public sealed class ArmatureClip
{
    internal ArmatureClip(string name, float duration, int playTimes, BoneTrack[] bones, SlotTrack[] slots, FrameEventData[] events)
    {
        Name = name;
        Duration = duration;
        PlayTimes = playTimes;
        BoneTracks = bones;
        SlotTracks = slots;
        Events = events;
    }

    public string Name { get; }
    public float Duration { get; }
    /// <summary>How often it plays when asked for its default: 0 for ever.</summary>
    public int PlayTimes { get; }
    public IReadOnlyList<FrameEventData> Events { get; }
    internal BoneTrack[] BoneTracks { get; }
    internal SlotTrack[] SlotTracks { get; }

    /// <summary>Every bone track as segments from key to key, track after track (see <see cref="BoneSegment"/>).</summary>
    internal BoneSegment[] Segments = [];
    /// <summary>Bone index → its track's first segment, or −1 for a bone the clip leaves in its set-up pose.</summary>
    internal int[] FirstSegment = [];
    /// <summary>The Bézier tables the segments ease by, one after another.</summary>
    internal float[] CurveTables = [];

    internal void IndexTracks(BoneSetup[] setup)
    {
        FirstSegment = new int[setup.Length];
        Array.Fill(FirstSegment, -1);
        var segments = new List<BoneSegment>();
        var tables = new List<float>();
        var eases = new Dictionary<(float, float, float, int), int>();
        foreach (var track in BoneTracks)
        {
            FirstSegment[track.Bone] = segments.Count;
            var times = track.Times;
            ref readonly var pose = ref setup[track.Bone];
            // Before the first key the track holds it, after the last key the last.
            segments.Add(BoneSegment.Hold(float.MinValue, times[0], pose, track.Values, 0));
            for (int k = 0; k + 1 < times.Length; k++)
            {
                var curve = track.Curves[k];
                if (curve.Kind == CurveKind.Step)
                {
                    segments.Add(BoneSegment.Hold(times[k], times[k + 1], pose, track.Values, k));
                    continue;
                }
                int table = curve.Kind == CurveKind.Bezier ? TableOf(curve, tables) : -1;
                segments.Add(BoneSegment.Blend(times[k], times[k + 1], pose, track, k, table));
            }
            segments.Add(BoneSegment.Hold(times[^1], float.PositiveInfinity, pose, track.Values, times.Length - 1));
        }
        // Segments that span the same time and ease alike share an eased fraction at any time.
        var array = segments.ToArray();
        for (int i = 0; i < array.Length; i++)
        {
            ref var g = ref array[i];
            var key = (g.Start, g.End, g.InverseSpan, g.Curve);
            if (!eases.TryGetValue(key, out int ease)) eases.Add(key, ease = eases.Count);
            g.Ease = ease;
        }
        Segments = array;
        CurveTables = [.. tables];
    }

    /// <summary>Where the curve's Bézier table is in <paramref name="tables"/>: one copy of each table, however many keys use it.</summary>
    static int TableOf(Curve curve, List<float> tables)
    {
        int start = tables.Count;
        curve.AppendTable(tables);
        int length = tables.Count - start;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tables);
        var added = all.Slice(start, length);
        for (int at = 0; at + length <= start; at += length)
            if (all.Slice(at, length).SequenceEqual(added))
            {
                tables.RemoveRange(start, length);
                return at;
            }
        return start;
    }
    internal FrameEventData[] EventArray => (FrameEventData[])Events;

    public override string ToString() => $"clip '{Name}' ({Duration} s)";
}

/// <summary>Keyframes of one bone: five values per key (x, y, rotation offsets; x and y scale factors).</summary>
internal sealed class BoneTrack
{
    public const int Stride = 5;
    public readonly int Bone;
    public readonly float[] Times;
    public readonly float[] Values;
    /// <summary>Per key: the next key's values minus its own, and 1 / the time to the next key.</summary>
    public readonly float[] Deltas;
    public readonly float[] InverseSpans;
    public readonly Curve[] Curves;

    public BoneTrack(int bone, float[] times, float[] values, Curve[] curves)
    {
        Bone = bone;
        Times = times;
        Values = values;
        Curves = curves;
        Deltas = new float[values.Length];
        InverseSpans = new float[times.Length];
        for (int k = 0; k + 1 < times.Length; k++)
        {
            InverseSpans[k] = 1f / (times[k + 1] - times[k]);
            for (int j = 0; j < Stride; j++) Deltas[k * Stride + j] = values[(k + 1) * Stride + j] - values[k * Stride + j];
        }
    }
}

/// <summary>
/// One bone's local pose from one key to the next, the set-up pose already applied: the pose at
/// <see cref="Start"/> plus the change to the next key times the eased fraction of the way. A held stretch
/// (before the first key, after the last, a step curve) changes by nothing. An armature keeps its place in
/// each track and moves on only when the time leaves the segment; the first segment starts at the lowest
/// float and the last ends at infinity, so walking back or forth never leaves the track.
/// </summary>
internal struct BoneSegment
{
    public float Start, End, InverseSpan;
    /// <summary>Offset of the Bézier table in <see cref="ArmatureClip.CurveTables"/>; −1: linear.</summary>
    public int Curve;
    /// <summary>
    /// Names the segment's span and easing within its clip: segments of equal ease have the same eased fraction
    /// at any time (bones keyed together, as poses mostly are), so it is worked out once for a run of them.
    /// </summary>
    public int Ease;
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float DX, DY, DRotation, DScaleX, DScaleY;

    // Keys offset x, y and rotation from the set-up pose and multiply its scale.
    public static BoneSegment Hold(float start, float end, in BoneSetup pose, float[] values, int key)
    {
        int v = key * BoneTrack.Stride;
        return new BoneSegment
        {
            Start = start, End = end, Curve = -1,
            X = pose.X + values[v], Y = pose.Y + values[v + 1], Rotation = pose.Rotation + values[v + 2],
            ScaleX = pose.ScaleX * values[v + 3], ScaleY = pose.ScaleY * values[v + 4],
        };
    }

    public static BoneSegment Blend(float start, float end, in BoneSetup pose, BoneTrack track, int key, int curveTable)
    {
        var s = Hold(start, end, pose, track.Values, key);
        int v = key * BoneTrack.Stride;
        var d = track.Deltas;
        s.InverseSpan = track.InverseSpans[key];
        s.Curve = curveTable;
        s.DX = d[v]; s.DY = d[v + 1]; s.DRotation = d[v + 2];
        s.DScaleX = pose.ScaleX * d[v + 3]; s.DScaleY = pose.ScaleY * d[v + 4];
        return s;
    }
}

/// <summary>Attachment switches (held) and colour keys (eased) of one slot.</summary>
internal sealed class SlotTrack(int slot, float[] attachTimes, int[] attachments, float[] colorTimes, Color[] colors, Curve[] colorCurves)
{
    public readonly int Slot = slot;
    public readonly float[] AttachTimes = attachTimes;
    public readonly int[] Attachments = attachments;
    public readonly float[] ColorTimes = colorTimes;
    public readonly Color[] Colors = colors;
    public readonly Curve[] ColorCurves = colorCurves;
}
