namespace TrayToss.Engine.Tests.Rendering;

public sealed class BatchPlannerTests
{
    // Draws as "texture@x,y,w,h" (the same texture letter is the same texture; * takes any texture).
    private static (List<int> Order, int Groups, string Sent) Plan(params string[] draws)
    {
        var planner = new BatchPlanner();
        foreach (var d in draws)
        {
            var parts = d.Split('@');
            var n = parts[1].Split(',').Select(float.Parse).ToArray();
            planner.Add(parts[0][0] == '*' ? BatchPlanner.AnyTexture : parts[0][0], new RectF(n[0], n[1], n[2], n[3]));
        }
        var order = new List<int>();
        var textures = new List<uint>();
        planner.Plan(order, textures);
        return (order, planner.GroupCount, string.Concat(textures.Select(t => t == BatchPlanner.AnyTexture ? '*' : (char)t)));
    }

    public static TheoryData<string[], int[], int> Cases => new()
    {
        // Apart from each other: the second sprite of A joins the first, past B.
        { ["A@0,0,10,10", "B@20,0,10,10", "A@40,0,10,10"], [0, 2, 1], 2 },
        // The second A lies on B: it must stay after B.
        { ["A@0,0,10,10", "B@20,0,10,10", "A@25,5,10,10"], [0, 1, 2], 3 },
        // Touching edges are kept in order (bounds are rounded, not exact).
        { ["A@0,0,10,10", "B@10,0,10,10", "A@20,0,10,10"], [0, 1, 2], 3 },
        // A label over a button, twice: each label may join the first label, but never jump before its own button.
        { ["P@0,0,100,40", "T@10,10,80,20", "P@0,50,100,40", "T@10,60,80,20"], [0, 2, 1, 3], 2 },
        // Moving past one group but not the next: the third A stops at C, which it overlaps.
        { ["A@0,0,10,10", "C@100,0,10,10", "B@50,0,10,10", "A@105,5,10,10"], [0, 1, 2, 3], 4 },
        // One texture throughout: one group, in order.
        { ["A@0,0,10,10", "A@5,5,10,10", "A@0,0,1,1"], [0, 1, 2], 1 },
        // Bounds that are not numbers overlap everything.
        { ["A@0,0,10,10", "B@NaN,0,10,10", "A@500,500,10,10"], [0, 1, 2], 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_of_one_texture_come_together_only_past_draws_they_do_not_touch(string[] draws, int[] order, int groups)
    {
        var plan = Plan(draws);
        Assert.Equal(order, plan.Order);
        Assert.Equal(groups, plan.Groups);
    }

    public static TheoryData<string[], int[], string> AnyTextureCases => new()
    {
        // Labels between sprites of one page: all in one group, nothing moved.
        { ["A@0,0,100,40", "*@10,10,80,20", "A@0,50,100,40", "*@10,60,80,20"], [0, 1, 2, 3], "AAAA" },
        // A label opens the run: the first sprite's texture becomes its group's.
        { ["*@0,0,10,10", "A@0,0,10,10", "B@50,0,10,10"], [0, 1, 2], "AAB" },
        // A label joins the open group, not an earlier one of the same kind: it never moves.
        { ["A@0,0,10,10", "B@50,0,10,10", "*@0,0,10,10", "A@200,0,10,10"], [0, 3, 1, 2], "AABB" },
        // A sprite never moves past a label it lies under.
        { ["A@0,0,10,10", "*@50,0,30,10", "B@55,0,10,10", "A@60,0,10,10"], [0, 1, 2, 3], "AABA" },
        // Labels alone: one group with no texture of its own.
        { ["*@0,0,10,10", "*@0,0,10,10"], [0, 1], "**" },
    };

    [Theory]
    [MemberData(nameof(AnyTextureCases))]
    public void Draws_that_take_any_texture_join_the_open_group_where_they_stand(string[] draws, int[] order, string sent)
    {
        var plan = Plan(draws);
        Assert.Equal(order, plan.Order);
        Assert.Equal(sent, plan.Sent);
    }

    [Fact]
    public void Every_overlapping_pair_keeps_its_order_in_a_random_scene()
    {
        var rng = new Random(7);
        for (int round = 0; round < 50; round++)
        {
            var planner = new BatchPlanner();
            var draws = new List<(uint Texture, RectF Bounds)>();
            for (int i = 0; i < 120; i++)
            {
                uint texture = (uint)rng.Next(5);
                if (texture == 4) texture = BatchPlanner.AnyTexture;
                var d = (texture, new RectF(rng.Next(500), rng.Next(900), rng.Next(1, 120), rng.Next(1, 120)));
                draws.Add(d);
                planner.Add(d.Item1, d.Item2);
            }
            var order = new List<int>();
            planner.Plan(order);
            Assert.Equal(Enumerable.Range(0, draws.Count), order.Order());
            var position = new int[draws.Count];
            for (int k = 0; k < order.Count; k++) position[order[k]] = k;
            for (int i = 0; i < draws.Count; i++)
                for (int j = i + 1; j < draws.Count; j++)
                {
                    var (a, b) = (draws[i].Bounds, draws[j].Bounds);
                    bool touch = a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;
                    if (touch && (draws[i].Texture != draws[j].Texture || draws[i].Texture == BatchPlanner.AnyTexture))
                        Assert.True(position[i] < position[j], $"round {round}: draw {j} moved before draw {i}, which it overlaps");
                }
            Assert.True(planner.GroupCount < draws.Count, "nothing was grouped");
        }
    }

    [Fact]
    public void A_cleared_planner_starts_over()
    {
        var planner = new BatchPlanner();
        planner.Add(1, new RectF(0, 0, 10, 10));
        planner.Add(2, new RectF(0, 0, 10, 10));
        planner.Clear();
        planner.Add(1, new RectF(0, 0, 10, 10));
        var order = new List<int>();
        planner.Plan(order);
        Assert.Equal([0], order);
        Assert.Equal((1, 1), (planner.Count, planner.GroupCount));
    }
}
