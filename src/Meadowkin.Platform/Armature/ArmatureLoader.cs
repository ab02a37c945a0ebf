/*
 * Turns armature text into ArmatureData in one pass over its lines, then one compile. Load splits
 * the text, takes the name from the first line, and switches on each further line's keyword,
 * adding definitions to a builder. Which definition a line extends depends on the lines before it:
 * locals in Load hold the open slot, clip and timeline, so line order carries meaning. The small
 * helpers read one value or check one rule, and on bad input add to the shared problem list and
 * return a fallback, so reading goes on. Only after compiling does that list decide between a
 * result and an exception.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Reads the armature text format (docs/armature.md) into an <see cref="ArmatureBuilder"/> and builds it.
/// Before the first clip, "bone" and "slot" lines define the skeleton; inside a clip they start timelines.
/// Every problem is reported at once with its asset name and line.
/// </summary>
public static class ArmatureLoader
{
    /// <summary>
    /// Every clip keeps a table over all bones, so bones × clips is what an armature costs: a few hundred
    /// kilobytes of text must not ask for gigabytes. Far above any creature the game draws.
    /// </summary>
    public const int MaxBones = 1024, MaxClips = 1024;

    /// <summary>
    /// Throws once reading and compiling are over if any problem was recorded, so a caller gets a
    /// whole armature or none. The asset name labels the problems and stands in as the armature's
    /// name while a bad first line is being reported.
    /// </summary>
    public static ArmatureData Load(string text, string asset)
    {
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        ArmatureBuilder builder;
        int i = 0;
        if (lines.Count > 0 && lines[0].Keyword == "armature" && lines[0].Words.Count == 2 && lines[0].IsName(1))
        {
            builder = new ArmatureBuilder(lines[0].Word(1)) { Asset = asset };
            lines[0].CheckAttributes(problems);
            i = 1;
        }
        else
        {
            // i stays 0 here, so the first line is still read by the loop below: a text that
            // merely lacks its header has its opening bone line checked like any other.
            problems.Add(lines.Count > 0 ? lines[0].Where : asset, "the asset must start with 'armature <name>'");
            builder = new ArmatureBuilder(asset) { Asset = asset };
        }

        // The reading position. A non-null clip means the skeleton part is over, and it never
        // returns to null. At most one of boneTrack and slotTrack is set, because opening either
        // clears the other, and both are set only inside a clip; that is why the key, attach and
        // color cases test just their track.
        SlotDefinition? slot = null;
        ClipDefinition? clip = null;
        bool bonesReported = false, clipsReported = false;
        BoneTimelineDefinition? boneTrack = null;
        SlotTimelineDefinition? slotTrack = null;
        for (; i < lines.Count; i++)
        {
            var line = lines[i];
            switch (line.Keyword)
            {
                // The guarded cases must stand before the plain "bone" and "slot" cases further
                // down: the same keyword defines a part of the skeleton while no clip is open and
                // starts a timeline afterwards.
                case "bone" when clip is null:
                    if (!OneName(line, problems, "bone <name>") || TooMany(builder.Bones.Count, MaxBones, "bones", line, problems, ref bonesReported)) break;
                    line.CheckAttributes(problems, "parent", "x", "y", "rot", "sx", "sy", "len");
                    var bone = builder.AddBone(line.Word(1), line.TryGet("parent", out var p) ? p : null,
                        line.Float("x", 0, problems), line.Float("y", 0, problems), line.Float("rot", 0, problems));
                    bone.ScaleX = line.Float("sx", 1, problems);
                    bone.ScaleY = line.Float("sy", 1, problems);
                    bone.Length = line.Float("len", 0, problems);
                    bone.Where = line.Where;
                    break;
                case "slot" when clip is null:
                    if (!OneName(line, problems, "slot <name> bone=<bone>")) break;
                    line.CheckAttributes(problems, "bone", "attachment", "color");
                    // Reading goes on with a null bone name; the recorded problem already ensures
                    // that Load throws.
                    if (!line.TryGet("bone", out var slotBone)) problems.Add(line.Where, $"slot '{line.Word(1)}' needs bone=<bone>");
                    slot = builder.AddSlot(line.Word(1), slotBone, line.TryGet("attachment", out var att) ? att : null);
                    slot.Color = ColorOf(line, "color", Color.White, problems);
                    slot.Where = line.Where;
                    break;
                case "attachment":
                    if (slot is null || clip != null) { problems.Add(line.Where, "an attachment must follow its 'slot' line, before the clips"); break; }
                    if (!OneName(line, problems, "attachment <name> [sprite=<sprite>] ...")) break;
                    line.CheckAttributes(problems, "sprite", "x", "y", "rot", "w", "h", "pivot");
                    var a = slot.Add(line.Word(1), line.TryGet("sprite", out var sprite) ? sprite : null,
                        line.Float("w", 0, problems), line.Float("h", 0, problems),
                        line.Float("x", 0, problems), line.Float("y", 0, problems), line.Float("rot", 0, problems));
                    // The pivot is assigned only when given and readable; otherwise the attachment
                    // keeps the one the builder gave it.
                    if (line.TryGet("pivot", out var pivot))
                    {
                        if (AssetValue.TryParse(typeof(Vector2), pivot, out var v, out var error)) a.Pivot = (Vector2)v!;
                        else problems.Add(line.Where, $"pivot: {error}");
                    }
                    a.Where = line.Where;
                    break;
                case "clip":
                    if (!OneName(line, problems, "clip <name> duration=<seconds>") || TooMany(builder.Clips.Count, MaxClips, "clips", line, problems, ref clipsReported)) break;
                    line.CheckAttributes(problems, "duration", "times");
                    if (!line.Has("duration")) problems.Add(line.Where, $"clip '{line.Word(1)}' needs duration=<seconds>");
                    // A missing duration was reported above, so the 1 only lets reading continue.
                    // A missing times is allowed and gives 0, which plays for ever.
                    clip = builder.AddClip(line.Word(1), line.Float("duration", 1, problems), line.Int("times", 0, problems));
                    clip.Where = line.Where;
                    // Closing the slot and both timelines keeps a key that directly follows this
                    // line from landing in the previous clip; it is reported instead.
                    slot = null;
                    boneTrack = null;
                    slotTrack = null;
                    break;
                case "bone":
                    if (!OneName(line, problems, "bone <name>")) break;
                    line.CheckAttributes(problems);
                    // clip is non-null here, since the guarded case above takes bone lines while
                    // it is null.
                    boneTrack = clip!.Bone(line.Word(1));
                    boneTrack.Where = line.Where;
                    slotTrack = null;
                    break;
                case "slot":
                    if (!OneName(line, problems, "slot <name>")) break;
                    line.CheckAttributes(problems);
                    slotTrack = clip!.Slot(line.Word(1));
                    slotTrack.Where = line.Where;
                    boneTrack = null;
                    break;
                case "key":
                    if (boneTrack is null) { problems.Add(line.Where, "a key must follow a bone line inside a clip"); break; }
                    line.CheckAttributes(problems, "t", "x", "y", "rot", "sx", "sy", "curve");
                    // Values left out keep the set-up pose: offsets are added, so they default to
                    // 0, and scales multiply, so they default to 1. With a bone of sx=2, a key of
                    // sx=1.5 shows it at 3, and a key without sx at 2.
                    boneTrack.Keys.Add(new BoneKey(Time(line, problems), line.Float("x", 0, problems), line.Float("y", 0, problems),
                        line.Float("rot", 0, problems), line.Float("sx", 1, problems), line.Float("sy", 1, problems), CurveOf(line, problems), line.Where));
                    break;
                case "attach":
                    if (slotTrack is null) { problems.Add(line.Where, "an attach key must follow a slot line inside a clip"); break; }
                    line.CheckAttributes(problems, "t", "name");
                    // The name may be left out, unlike an event's: null is passed on without a
                    // problem.
                    slotTrack.Attachments.Add((Time(line, problems), line.TryGet("name", out var shown) ? shown : null, line.Where));
                    break;
                case "color":
                    if (slotTrack is null) { problems.Add(line.Where, "a colour key must follow a slot line inside a clip"); break; }
                    line.CheckAttributes(problems, "t", "value", "curve");
                    if (!line.Has("value")) problems.Add(line.Where, "write 'color t=<seconds> value=#RRGGBB[AA]'");
                    slotTrack.Colors.Add(new ColorKey(Time(line, problems), ColorOf(line, "value", Color.White, problems), CurveOf(line, problems), line.Where));
                    break;
                case "event":
                    if (clip is null) { problems.Add(line.Where, "an event must be inside a clip"); break; }
                    line.CheckAttributes(problems, "t", "name");
                    if (!line.TryGet("name", out var eventName)) problems.Add(line.Where, "write 'event t=<seconds> name=<name>'");
                    clip.Events.Add(new FrameEventDefinition(Time(line, problems), eventName, line.Where));
                    break;
                default:
                    problems.Add(line.Where, $"unknown line '{line.Keyword}' (expected bone, slot, attachment, clip, key, attach, color or event)");
                    break;
            }
        }
        // Compile adds to the same list, so its findings are thrown together with those of the
        // reading. ThrowIfAny must come before the return, which relies on a null result having
        // left a problem behind.
        var data = builder.Compile(problems);
        problems.ThrowIfAny();
        return data!;
    }

    /// <summary>True, reported at the first line past the limit only, when <paramref name="count"/> has reached it.</summary>
    static bool TooMany(int count, int limit, string what, AssetLine line, AssetProblems problems, ref bool reported)
    {
        // The count is taken before adding: with a limit of 1024, the 1024th sees 1023 and passes,
        // the 1025th is reported, and later ones are skipped silently through the caller's flag.
        if (count < limit) return false;
        if (!reported) problems.Add(line.Where, $"an armature has at most {limit} {what}; this one has more");
        reported = true;
        return true;
    }

    static bool OneName(AssetLine line, AssetProblems problems, string form)
    {
        if (line.Words.Count == 2 && line.IsName(1)) return true;
        // The form's first word is cut off and the line's own keyword put in its place, so "clip
        // <name> duration=<seconds>" contributes only what follows "clip ".
        problems.Add(line.Where, $"write '{line.Keyword} {form[(form.IndexOf(' ') + 1)..]}'");
        return false;
    }

    /// <summary>
    /// A missing t is reported and read as 0, so the key is still added and its other values are
    /// checked too.
    /// </summary>
    static float Time(AssetLine line, AssetProblems problems)
    {
        if (!line.Has("t")) problems.Add(line.Where, $"'{line.Keyword}' needs t=<seconds>");
        return line.Float("t", 0, problems);
    }

    /// <summary>
    /// No curve attribute means linear without a problem; unreadable text also gives linear, but is
    /// reported.
    /// </summary>
    static Curve CurveOf(AssetLine line, AssetProblems problems)
    {
        if (!line.TryGet("curve", out var text)) return Curve.Linear;
        if (Curve.TryParse(text, out var curve, out var error)) return curve;
        problems.Add(line.Where, error);
        return Curve.Linear;
    }

    /// <summary>
    /// A missing attribute gives the fallback silently, so a caller that requires it must check for
    /// it first, as the color case does with value.
    /// </summary>
    static Color ColorOf(AssetLine line, string key, Color fallback, AssetProblems problems)
    {
        if (!line.TryGet(key, out var text)) return fallback;
        if (AssetValue.TryParse(typeof(Color), text, out var v, out var error)) return (Color)v!;
        problems.Add(line.Where, $"{key}: {error}");
        return fallback;
    }
}
