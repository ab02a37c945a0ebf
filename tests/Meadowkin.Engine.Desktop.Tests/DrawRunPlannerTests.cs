/*
 * Checks how DrawRunPlanner reorders a frame's quads so that equal keys draw together while
 * overlapping quads with different keys keep their order. Commands and keys go in as parallel
 * arrays, Plan returns indices into them in drawing order, and RunCount is read after the Plan
 * call it describes. Two tests pin exact orders for hand-placed quads; the third samples random
 * frames and checks the general rules against a brute-force look at every pair.
 */
using System.Numerics;
using CsCheck;

namespace Meadowkin.Engine.Desktop.Tests;

public class DrawRunPlannerTests
{
    /// <summary>
    /// The corners form an upright rectangle with y growing upwards, so the quad fills its bounding
    /// rectangle exactly and overlap can be read off the numbers.
    /// </summary>
    static DrawCommand Quad(float x, float y, float w, float h) => new()
    {
        Kind = DrawCommandKind.Quad,
        Quad = new ScreenQuad
        {
            BottomLeft = new Vector2(x, y), BottomRight = new Vector2(x + w, y),
            TopRight = new Vector2(x + w, y + h), TopLeft = new Vector2(x, y + h),
        },
    };

    static RunKey Key(uint texture, DrawBlend blend = DrawBlend.Alpha) => new(texture, null, null, blend);

    [Fact]
    public void A_row_of_panels_with_icons_and_labels_draws_in_one_run_per_texture()
    {
        // A strip behind thirteen chips; each chip a panel (page 1), an icon (page 2) and two digits (page 3).
        var quads = new List<DrawCommand> { Quad(0, 0, 1000, 40) };
        var keys = new List<RunKey> { Key(1) };
        for (int i = 0; i < 13; i++)
        {
            // A step of 75 with panels 70 wide leaves a gap of 5, so no chip touches the next: the
            // first spans 10 to 80, the second starts at 85. The last ends at 980, still on the
            // strip.
            float x = 10 + i * 75;
            quads.AddRange([Quad(x, 5, 70, 30), Quad(x + 4, 8, 24, 24), Quad(x + 32, 10, 10, 20), Quad(x + 44, 10, 10, 20)]);
            keys.AddRange([Key(1), Key(2), Key(3), Key(3)]);
        }
        var planner = new DrawRunPlanner();
        var order = planner.Plan(quads.ToArray(), keys.ToArray()).ToArray();

        // List order would need 39 runs, three per chip with the strip joining the first panel.
        Assert.Equal(3, planner.RunCount);
        var textures = order.Select(i => keys[i].Texture).ToArray();
        Assert.Equal(Enumerable.Repeat(1u, 14).Concat(Enumerable.Repeat(2u, 13)).Concat(Enumerable.Repeat(3u, 26)), textures);
        // The strip first; within a texture, list order.
        Assert.Equal(0, order[0]);
        for (int k = 1; k < order.Length; k++)
            if (textures[k] == textures[k - 1]) Assert.True(order[k] > order[k - 1]);
    }

    [Fact]
    public void Quads_that_share_pixels_keep_their_order_and_a_blend_is_part_of_the_key()
    {
        // A (page 1) under B (page 2) under C (page 1): C may not join A's run.
        DrawCommand[] stacked = [Quad(0, 0, 10, 10), Quad(5, 5, 10, 10), Quad(8, 8, 10, 10)];
        var planner = new DrawRunPlanner();
        // C spans 8 to 18 and B 5 to 15, so drawing C along with A would put it beneath B.
        Assert.Equal([0, 1, 2], planner.Plan(stacked, [Key(1), Key(2), Key(1)]).ToArray());
        Assert.Equal(3, planner.RunCount);

        // Rectangles that only touch count as overlapping: they may share their edge's pixels.
        DrawCommand[] touching = [Quad(0, 0, 10, 10), Quad(10, 0, 10, 10), Quad(20, 0, 10, 10)];
        Assert.Equal([0, 1, 2], planner.Plan(touching, [Key(1), Key(2), Key(1)]).ToArray());

        DrawCommand[] apart = [Quad(0, 0, 10, 10), Quad(50, 0, 10, 10), Quad(100, 0, 10, 10)];
        // With gaps of 40 nothing overlaps, so the third quad may move forward into the first
        // one's run.
        Assert.Equal([0, 2, 1], planner.Plan(apart, [Key(1), Key(2), Key(1)]).ToArray());
        Assert.Equal([0, 1, 2], planner.Plan(apart, [Key(1), Key(2), Key(1, DrawBlend.Additive)]).ToArray());
    }

    [Fact]
    public void Any_frame_draws_every_quad_once_with_overlapping_quads_in_list_order()
    {
        // Small whole-number coordinates and only three textures make overlaps, exact edge
        // contacts and repeated keys frequent.
        var quad = Gen.Select(Gen.Int[0, 60], Gen.Int[0, 60], Gen.Int[1, 25], Gen.Int[1, 25], Gen.UInt[1, 3],
            (x, y, w, h, t) => (Command: Quad(x, y, w, h), Key: Key(t)));
        quad.Array[0, 120].Sample(frame =>
        {
            var planner = new DrawRunPlanner();
            var commands = frame.Select(f => f.Command).ToArray();
            var order = planner.Plan(commands, frame.Select(f => f.Key).ToArray()).ToArray();
            // Sorted, the order must be 0 to n-1: no quad lost or drawn twice. An empty frame
            // passes too.
            Assert.Equal(Enumerable.Range(0, frame.Length), order.Order());
            // Inverts the order: if order is 2, 0, 1, then position[2] is 0, position[0] is 1 and
            // position[1] is 2.
            var position = new int[order.Length];
            for (int k = 0; k < order.Length; k++) position[order[k]] = k;
            for (int i = 0; i < frame.Length; i++)
                for (int j = i + 1; j < frame.Length; j++)
                {
                    Rect a = commands[i].Quad.BoundingRect, b = commands[j].Quad.BoundingRect;
                    // The comparisons include equality, so rectangles that only touch count as
                    // sharing pixels, as in the touching case above.
                    bool share = a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
                    if (share && !frame[i].Key.Same(frame[j].Key)) Assert.True(position[i] < position[j], $"quad {j} drawn before {i}, which it overlaps");
                }
            // Runs: one per change of key in drawing order, and never more than in list order.
            int runs = 0, listRuns = 0;
            for (int k = 0; k < order.Length; k++)
            {
                if (k == 0 || !frame[order[k]].Key.Same(frame[order[k - 1]].Key)) runs++;
                if (k == 0 || !frame[k].Key.Same(frame[k - 1].Key)) listRuns++;
            }
            Assert.Equal(planner.RunCount, runs);
            Assert.True(runs <= listRuns);
        });
    }
}
