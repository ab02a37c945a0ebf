/*
 * Builds the skeletons, slots and clips of people and dogs from hand-set numbers. Villager and
 * Invader both go through Person, which lays out bones, then slots in drawing order, then has
 * PersonClip add one clip per listed name; Dog does the same inline, with DogWalk for its two
 * gaits. Each ends by building the data and having CreatureArt supply the sprites that the
 * attachments name. Clip keys are offsets from the resting pose, so 0 means the pose set by the
 * bones. Angles are in degrees, and positive ones turn from right towards up.
 */
using Meadowkin.Engine;
using static Meadowkin.Platform.CreatureRig;

namespace Meadowkin.Platform;

/// <summary>
/// The skeletons of the game's creature kinds, made in code with their pictures: villagers, invaders and
/// pet dogs, each with a clip for every action the action states play. All face right (flip to face left);
/// their feet are at the origin and a person stands about 1.1 units tall.
/// </summary>
public static class CreatureArmatures
{
    /// <summary>Clips of a villager; "collect1"/"collect2" are the collecting cycle, the attack clips carry an "attack" event.</summary>
    public static readonly IReadOnlyList<string> VillagerClips =
        ["idle", "walk", "run", "sleep", "die", "collect", "collect1", "collect2", "plough", "build", "fell", "mine",
         "attack", "attack_blade", "attack_lance", "attack_arrow"];

    /// <summary>
    /// Every name here and in VillagerClips needs a case in PersonClip, or building the creature
    /// throws.
    /// </summary>
    public static readonly IReadOnlyList<string> InvaderClips =
        ["idle", "walk", "run", "die", "attack", "attack_blade", "attack_lance", "attack_arrow"];

    /// <summary>Clips of a dog; the bark and roll routines play "吠叫1" to "吠叫3" and "翻转1" to "翻转3".</summary>
    public static readonly IReadOnlyList<string> DogClips =
        ["idle", "walk", "run", "sleep", "die", "attack", "吠叫1", "吠叫2", "吠叫3", "翻转1", "翻转2", "翻转3"];

    /// <summary>
    /// Used for eyes and the dog's nose.
    /// </summary>
    static readonly Color Black = new(0.1f, 0.08f, 0.08f);

    /// <summary>
    /// Each call builds the skeleton and paints its textures anew, so a caller that needs it often
    /// should keep the result.
    /// </summary>
    public static ArmatureData Villager() => Person("villager",
        tunic: new Color(0.3f, 0.55f, 0.78f), trousers: new Color(0.45f, 0.32f, 0.2f), skin: new Color(0.96f, 0.8f, 0.64f),
        helmet: false, clips: VillagerClips);

    /// <summary>
    /// The helmet flag does more than change the headgear: it also enlarges the body, puts a sword
    /// in the hand at rest and arms the plain 'attack' clip.
    /// </summary>
    public static ArmatureData Invader() => Person("invader",
        tunic: new Color(0.62f, 0.12f, 0.12f), trousers: new Color(0.22f, 0.2f, 0.22f), skin: new Color(0.8f, 0.6f, 0.46f),
        helmet: true, clips: InvaderClips);

    /// <summary>
    /// Bones come first, parents before children, because slots and clips refer to them by name;
    /// the order of the slots decides what covers what.
    /// </summary>
    static ArmatureData Person(string name, Color tunic, Color trousers, Color skin, bool helmet, IReadOnlyList<string> clips)
    {
        var b = new ArmatureBuilder(name);
        Bone(b, "root", null, 0, 0);
        // The root was added first, so it is Bones[0]. Scaling it by 1.1 enlarges the whole figure
        // about the feet, which stay at the origin.
        if (helmet) b.Bones[0].ScaleX = b.Bones[0].ScaleY = 1.1f;
        Bone(b, "hip", "root", 0, 0.46f);
        Bone(b, "leg_back", "hip", -0.04f, 0, -90);
        Bone(b, "leg_front", "hip", 0.04f, 0, -90);
        // Turned by 90, the torso's x axis points up, so its children are placed by height: the
        // head at 0.42 sits 0.46 + 0.42 = 0.88 above the ground. The head's -90 cancels the turn,
        // and the arms' 180 makes 270, hanging straight down.
        Bone(b, "torso", "hip", 0, 0, 90);
        Bone(b, "head", "torso", 0.42f, 0, -90);
        Bone(b, "arm_back", "torso", 0.37f, 0.02f, 180);
        Bone(b, "arm_front", "torso", 0.37f, -0.02f, 180);
        // The hand is 0.3 along the arm. With the arm hanging at 270, the extra 90 makes 360, so a
        // held tool points forward at rest.
        Bone(b, "tool", "arm_front", 0.3f, 0, 90);

        // Slots in drawing order, back to front.
        Part(b, "arm_back", "arm_back", CreatureArt.Box, tunic * 0.75f, 0.15f, 0, 0.34f, 0.1f);
        // The leg's centre is 0.22 from the hip and half its length is 0.24, so it ends at 0.46,
        // the height of the hip bone, and the sole touches the ground. Change these numbers
        // together. The limbs at the back are darkened to set them apart from the front ones.
        Part(b, "leg_back", "leg_back", CreatureArt.Box, trousers * 0.75f, 0.22f, 0, 0.48f, 0.12f);
        Part(b, "torso", "torso", CreatureArt.Box, tunic, 0.2f, 0, 0.46f, 0.32f);
        Part(b, "leg_front", "leg_front", CreatureArt.Box, trousers, 0.22f, 0, 0.48f, 0.12f);
        Part(b, "head", "head", CreatureArt.Ellipse, skin, 0, 0.14f, 0.3f, 0.3f);
        // The eye has a slot of its own so that the sleep and die clips can hide it by name.
        Part(b, "head", "eye", CreatureArt.Ellipse, Black, 0.08f, 0.16f, 0.045f, 0.06f);
        if (helmet)
        {
            Part(b, "head", "helmet", CreatureArt.Ellipse, new Color(0.45f, 0.47f, 0.52f), -0.01f, 0.2f, 0.34f, 0.22f);
            Part(b, "head", "horn", CreatureArt.Triangle, new Color(0.9f, 0.88f, 0.8f), -0.02f, 0.35f, 0.08f, 0.14f);
        }
        else
        {
            Part(b, "head", "hat", CreatureArt.Box, new Color(0.88f, 0.74f, 0.38f), 0, 0.27f, 0.48f, 0.07f);
            Part(b, "head", "hat_top", CreatureArt.Ellipse, new Color(0.85f, 0.7f, 0.34f), 0, 0.32f, 0.24f, 0.14f);
        }
        // The tool slot comes before the front arm, so the arm is drawn over the grip. A
        // villager's hand is empty until a clip shows a tool.
        var tool = b.AddSlot("tool", "tool", helmet ? "sword" : null);
        // All tools hang in the one slot, so a clip changes them by attachment name. The bow is
        // set apart: it is taller than wide and turned by -90, which cancels the tool bone's 90 so
        // that it stands upright when the arm is held straight forward.
        foreach (var t in CreatureArt.Tools)
            tool.Add(t, t, t == "bow" ? 0.3f : 0.62f, t == "bow" ? 0.62f : 0.3f, t == "bow" ? 0.05f : 0.22f, 0, t == "bow" ? -90 : 0);
        Part(b, "arm_front", "arm_front", CreatureArt.Box, tunic * 0.9f, 0.15f, 0, 0.34f, 0.1f);

        foreach (var clip in clips) PersonClip(b, clip, helmet);
        var data = b.Build();
        // Sprites go into the built data, so this has to follow Build.
        CreatureArt.AddTo(data);
        return data;
    }

    /// <summary>
    /// Looping clips start and end on the same values so that the repeat shows no jump. The invader
    /// flag matters only to the plain 'attack' clip.
    /// </summary>
    static void PersonClip(ArmatureBuilder b, string name, bool invader)
    {
        ClipDefinition c;
        switch (name)
        {
            case "idle":
                c = b.AddClip(name, 2f);
                Rot(c, "torso", 0, 0, 1, 2, 2, 0);
                Rot(c, "head", 0, 0, 1, -4, 2, 0);
                Rot(c, "arm_front", 0, 0, 1, 4, 2, 0);
                Rot(c, "arm_back", 0, 0, 1, -4, 2, 0);
                MoveY(c, "hip", 0, 0, 1, -0.01f, 2, 0);
                break;
            case "walk":
            case "run":
                bool run = name == "run";
                float d = run ? 0.5f : 0.8f, leg = run ? 45 : 25, arm = run ? 40 : 22, bob = run ? 0.05f : 0.03f;
                c = b.AddClip(name, d);
                // Each leg swings against the other and each arm against the leg on its side. When
                // walking, the front leg goes 25, -25, 25 at 0, 0.4 and 0.8 seconds.
                Rot(c, "leg_front", 0, leg, d / 2, -leg, d, leg);
                Rot(c, "leg_back", 0, -leg, d / 2, leg, d, -leg);
                Rot(c, "arm_front", 0, -arm, d / 2, arm, d, -arm);
                Rot(c, "arm_back", 0, arm, d / 2, -arm, d, arm);
                // The hip rises twice per cycle, once for each step, and is highest at the quarter
                // points, when the legs pass each other: 0.2 and 0.6 seconds for the walk.
                MoveY(c, "hip", 0, 0, d / 4, bob, d / 2, 0, d * 3 / 4, bob, d, 0);
                // Two equal keys hold a constant forward lean through the whole run.
                if (run) Rot(c, "torso", 0, -12, d, -12);
                break;
            case "sleep":
                c = b.AddClip(name, 2f);
                // Turning the root by 90 lays the figure on its back, face up. It is then lifted
                // by 0.17, because half the torso's thickness is 0.16 and would otherwise sink
                // below the ground.
                Rot(c, "root", 0, 90, 2, 90);
                MoveY(c, "root", 0, 0.17f, 2, 0.17f);
                // The torso's y axis runs across the body, so this swells the chest as in
                // breathing and leaves its length alone.
                ScaleY(c, "torso", 0, 1, 1, 1.06f, 2, 1);
                Show(c, "eye", null);
                break;
            case "die":
                c = b.AddClip(name, 0.8f, playTimes: 1);
                // The fall ends at 0.6 and the pose is held to 0.8; the eye closes at the moment
                // of landing.
                Rot(c, "root", 0, 0, 0.6f, 90, 0.8f, 90);
                MoveY(c, "root", 0, 0, 0.6f, 0.17f, 0.8f, 0.17f);
                Rot(c, "arm_front", 0, 0, 0.6f, 60, 0.8f, 60);
                c.Slot("eye").Attach(0, "eye").Attach(0.6f, null);
                break;
            case "collect":
            case "collect1":
                // Both names share one bending movement and differ only in length.
                float dc = name == "collect" ? 1f : 0.8f;
                c = b.AddClip(name, dc, playTimes: 1);
                Rot(c, "torso", 0, 0, dc / 2, -40, dc, 0);
                Rot(c, "arm_front", 0, 0, dc / 2, 70, dc, 0);
                Rot(c, "arm_back", 0, 0, dc / 2, 40, dc, 0);
                Rot(c, "head", 0, 0, dc / 2, 20, dc, 0);
                break;
            case "collect2":
                c = b.AddClip(name, 1f, playTimes: 1);
                Show(c, "tool", "basket");
                Rot(c, "arm_front", 0, 0, 0.5f, 100, 1, 0);
                // The tool turns back by as much as the arm turns forward: 100 + (-190) equals 0 +
                // (-90). With equal key times and easing the basket keeps its angle throughout the
                // lift, so change both lines together.
                Rot(c, "tool", 0, -90, 0.5f, -190, 1, -90);
                break;
            case "plough":
            case "build":
            case "fell":
            case "mine":
                // Raise the tool, strike, come back: one blow per pass.
                var (tool, dur, up, down, lean) = name switch
                {
                    "plough" => ("hoe", 1.0f, 120f, 20f, -30f),
                    "build" => ("hammer", 0.6f, 140f, 50f, -10f),
                    "fell" => ("axe", 0.9f, 130f, 50f, -18f),
                    _ => ("pick", 0.8f, 175f, 35f, -25f),
                };
                c = b.AddClip(name, dur);
                Show(c, "tool", tool);
                // The blow lands at 55% of the clip, for example 0.55 seconds into 'plough'. The
                // back arm starts at 60% of the front arm's angle (72 against 120) and both meet
                // at the same low angle, as if gripping one handle.
                Rot(c, "arm_front", 0, up, dur * 0.55f, down, dur, up);
                Rot(c, "arm_back", 0, up * 0.6f, dur * 0.55f, down, dur, up * 0.6f);
                Rot(c, "torso", 0, 0, dur * 0.55f, lean, dur, 0);
                Rot(c, "leg_front", 0, 0, dur * 0.55f, 15, dur, 0);
                // The event shares the time of the lowest pose; if the strike moves, this must
                // move with it.
                c.Event(dur * 0.55f, "hit");
                break;
            case "attack":
                c = b.AddClip(name, 0.6f);
                // A villager's plain attack is bare-handed, so the tool is hidden.
                Show(c, "tool", invader ? "sword" : null);
                Rot(c, "arm_front", 0, 20, 0.25f, 100, 0.6f, 20);
                Rot(c, "torso", 0, 0, 0.25f, -12, 0.6f, 0);
                c.Event(0.25f, "attack");
                break;
            case "attack_blade":
                c = b.AddClip(name, 0.6f);
                Show(c, "tool", "sword");
                Rot(c, "arm_front", 0, 160, 0.3f, 40, 0.6f, 160);
                Rot(c, "torso", 0, 5, 0.3f, -15, 0.6f, 5);
                c.Event(0.3f, "attack");
                break;
            case "attack_lance":
                c = b.AddClip(name, 0.7f);
                Show(c, "tool", "spear");
                Rot(c, "arm_front", 0, 90, 0.7f, 90);
                Rot(c, "tool", 0, 0, 0.7f, 0);
                MoveX(c, "arm_front", 0, 0, 0.3f, 0.15f, 0.7f, 0);
                Rot(c, "torso", 0, 0, 0.3f, -12, 0.7f, 0);
                c.Event(0.3f, "attack");
                break;
            case "attack_arrow":
                c = b.AddClip(name, 1f);
                Show(c, "tool", "bow");
                Rot(c, "arm_front", 0, 90, 1, 90);
                // The back arm draws until 0.7, then snaps back within 0.05 seconds; the attack
                // event fires at the moment of release.
                Rot(c, "arm_back", 0, 100, 0.7f, 70, 0.75f, 100, 1, 100);
                c.Event(0.7f, "attack");
                break;
            // Reached when a name is added to a clip list without a case here, so the mistake
            // shows as soon as the creature is built.
            default:
                throw new ArgumentException($"No person clip '{name}'.", nameof(name));
        }
    }

    /// <summary>
    /// The legs fix the body's height: 0.06 below the body to the joint, plus 0.13 + 0.15 to the
    /// paw, makes the 0.34 at which the body stands.
    /// </summary>
    public static ArmatureData Dog()
    {
        var fur = new Color(0.72f, 0.5f, 0.3f);
        var dark = new Color(0.45f, 0.3f, 0.18f);
        var b = new ArmatureBuilder("dog");
        Bone(b, "root", null, 0, 0);
        Bone(b, "body", "root", 0, 0.34f);
        Bone(b, "leg_fb", "body", 0.2f, -0.06f, -90);
        Bone(b, "leg_bb", "body", -0.2f, -0.06f, -90);
        Bone(b, "tail", "body", -0.28f, 0.06f, 135);
        Bone(b, "leg_ff", "body", 0.24f, -0.06f, -90);
        Bone(b, "leg_bf", "body", -0.16f, -0.06f, -90);
        Bone(b, "head", "body", 0.3f, 0.13f);

        // The two darker legs and the tail come before the body and so are drawn behind it; the
        // other two legs come after it and are drawn in front.
        Part(b, "leg_fb", "leg_fb", CreatureArt.Box, fur * 0.75f, 0.13f, 0, 0.3f, 0.085f);
        Part(b, "leg_bb", "leg_bb", CreatureArt.Box, fur * 0.75f, 0.13f, 0, 0.3f, 0.085f);
        Part(b, "tail", "tail", CreatureArt.Ellipse, fur, 0.11f, 0, 0.26f, 0.07f);
        Part(b, "body", "body", CreatureArt.Ellipse, fur, 0, 0, 0.64f, 0.28f);
        Part(b, "leg_ff", "leg_ff", CreatureArt.Box, fur, 0.13f, 0, 0.3f, 0.09f);
        Part(b, "leg_bf", "leg_bf", CreatureArt.Box, fur, 0.13f, 0, 0.3f, 0.09f);
        Part(b, "head", "head", CreatureArt.Ellipse, fur, 0.05f, 0.04f, 0.27f, 0.23f);
        Part(b, "head", "snout", CreatureArt.Ellipse, new Color(0.86f, 0.7f, 0.52f), 0.17f, -0.01f, 0.17f, 0.1f);
        Part(b, "head", "nose", CreatureArt.Ellipse, Black, 0.25f, 0.01f, 0.05f, 0.05f);
        Part(b, "head", "eye", CreatureArt.Ellipse, Black, 0.09f, 0.08f, 0.04f, 0.05f);
        Part(b, "head", "ear", CreatureArt.Ellipse, dark, -0.03f, 0.05f, 0.09f, 0.18f, 20);

        DogWalk(b, "walk", 0.6f, 22, 0.015f);
        DogWalk(b, "run", 0.36f, 40, 0.04f);
        var c = b.AddClip("idle", 1.2f);
        // The tail wags twice in each pass of the clip.
        Rot(c, "tail", 0, 0, 0.3f, 25, 0.6f, 0, 0.9f, 25, 1.2f, 0);
        Rot(c, "head", 0, 0, 0.6f, 4, 1.2f, 0);

        c = b.AddClip("sleep", 2f);
        // Lowering the body by 0.17 leaves its centre at 0.17, just above half its height of 0.14,
        // so the belly rests near the ground. The legs turn by about 90 to lie flat, front pair
        // forward and hind pair backward.
        MoveY(c, "body", 0, -0.17f, 2, -0.17f);
        ScaleY(c, "body", 0, 1, 1, 1.06f, 2, 1);
        Rot(c, "leg_ff", 0, 90, 2, 90);
        Rot(c, "leg_fb", 0, 80, 2, 80);
        Rot(c, "leg_bf", 0, -90, 2, -90);
        Rot(c, "leg_bb", 0, -80, 2, -80);
        Rot(c, "head", 0, -12, 2, -12);
        Rot(c, "tail", 0, 40, 2, 40);
        Show(c, "eye", null);

        c = b.AddClip("die", 1f, playTimes: 1);
        // The dog ends on its back. The half turn would put it below the ground, so the root rises
        // by 0.7: the top of the head, 0.625 up when standing, comes to rest at about 0.075.
        Rot(c, "root", 0, 0, 0.7f, 180, 1, 180);
        MoveY(c, "root", 0, 0, 0.7f, 0.7f, 1, 0.7f);
        c.Slot("eye").Attach(0, "eye").Attach(0.7f, null);

        c = b.AddClip("attack", 0.5f);
        MoveX(c, "body", 0, 0, 0.2f, 0.12f, 0.5f, 0);
        Rot(c, "head", 0, 0, 0.2f, -15, 0.5f, 0);
        Rot(c, "leg_ff", 0, 0, 0.2f, 35, 0.5f, 0);
        Rot(c, "leg_fb", 0, 0, 0.2f, 25, 0.5f, 0);
        c.Event(0.2f, "attack");

        // The three bark clips are meant to follow one another: the first raises head and body to
        // 20 and 5, the second starts and ends there and so can repeat, and the third returns to
        // rest. Keep the shared values equal.
        c = b.AddClip("吠叫1", 0.35f, playTimes: 1);
        Rot(c, "head", 0, 0, 0.35f, 20);
        Rot(c, "body", 0, 0, 0.35f, 5);
        c = b.AddClip("吠叫2", 0.6f, playTimes: 1);
        Rot(c, "head", 0, 20, 0.15f, 8, 0.3f, 20, 0.45f, 8, 0.6f, 20);
        Rot(c, "body", 0, 5, 0.6f, 5);
        // A bark event falls on each dip of the head.
        c.Event(0.15f, "bark").Event(0.45f, "bark");
        c = b.AddClip("吠叫3", 0.3f, playTimes: 1);
        Rot(c, "head", 0, 20, 0.3f, 0);
        Rot(c, "body", 0, 5, 0.3f, 0);

        c = b.AddClip("翻转1", 0.3f, playTimes: 1);
        MoveY(c, "body", 0, 0, 0.3f, -0.08f);
        Rot(c, "leg_ff", 0, 0, 0.3f, 25);
        Rot(c, "leg_bf", 0, 0, 0.3f, -25);
        c = b.AddClip("翻转2", 0.6f, playTimes: 1);
        var roll = c.Bone("body");
        // One key sets turn and height together, lifting the body at the half turn. The angle goes
        // on to 360, the same pose as 0, so the dog completes the roll rather than turning back.
        roll.Key(0, 0, y: -0.08f).Key(0.3f, 180, y: 0.18f).Key(0.6f, 360, y: 0);
        c = b.AddClip("翻转3", 0.3f, playTimes: 1);
        MoveY(c, "body", 0, -0.08f, 0.3f, 0);
        Rot(c, "leg_ff", 0, 25, 0.3f, 0);
        Rot(c, "leg_bf", 0, -25, 0.3f, 0);

        var data = b.Build();
        CreatureArt.AddTo(data);
        return data;
    }

    /// <summary>
    /// Both gaits use this pattern; d is the length of one full cycle in seconds, swing the largest
    /// leg angle and bob the rise of the body.
    /// </summary>
    static void DogWalk(ArmatureBuilder b, string name, float d, float swing, float bob)
    {
        var c = b.AddClip(name, d);
        // Diagonal pairs move together.
        Rot(c, "leg_ff", 0, swing, d / 2, -swing, d, swing);
        Rot(c, "leg_bb", 0, swing, d / 2, -swing, d, swing);
        Rot(c, "leg_fb", 0, -swing, d / 2, swing, d, -swing);
        Rot(c, "leg_bf", 0, -swing, d / 2, swing, d, -swing);
        // As with people, the body rises twice per cycle, once for each diagonal pair.
        MoveY(c, "body", 0, 0, d / 4, bob, d / 2, 0, d * 3 / 4, bob, d, 0);
        Rot(c, "tail", 0, -10, d / 2, 10, d, -10);
    }
}
