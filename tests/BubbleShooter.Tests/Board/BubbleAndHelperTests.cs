using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Board;

public class BubbleTests
{
    private static (GameHarness H, Bubble Bubble, Sprite A, Sprite B) Setup()
    {
        var h = GameHarness.Bare();
        var a = Sprite.FromImage(h.Engine, new RgbaImage(96, 96), "a");
        var b = Sprite.FromImage(h.Engine, new RgbaImage(96, 96), "b");
        var node = h.Engine.Build("bubble", n =>
        {
            n.AddComponent<SpriteRenderer>().Sprite = a;
            n.AddComponent<Bubble>().InitialType = 0;
        });
        return (h, node.GetComponent<Bubble>()!, a, b);
    }

    [Fact]
    public void A_bubble_measures_its_sprite_and_a_template_of_type_minus_one_starts_hidden()
    {
        var (h, bubble, a, _) = Setup();
        using var _h = h;
        Assert.Equal(0.48f, bubble.BubbleWidth, 4);
        Assert.Equal(0.48f, bubble.BubbleHeight, 4);
        Assert.True(bubble.Node.ActiveSelf);
        var hidden = h.Engine.Build("hidden", n =>
        {
            n.AddComponent<SpriteRenderer>().Sprite = a;
            n.AddComponent<Bubble>().InitialType = -1;
        });
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(0.48f, hidden.GetComponent<Bubble>()!.BubbleWidth, 4);
    }

    [Fact]
    public void A_type_hides_or_shows_the_bubble_and_a_missing_sprite_keeps_the_old_one()
    {
        var (h, bubble, a, b) = Setup();
        using var _h = h;
        bubble.SetBubbleType(-1, b);
        Assert.False(bubble.Node.ActiveSelf);
        Assert.Equal(-1, bubble.BubbleType);
        Assert.Same(a, bubble.GetBubbleRenderer()!.Sprite);

        bubble.SetBubbleType(2, null);
        Assert.True(bubble.Node.ActiveSelf);
        Assert.Same(a, bubble.GetBubbleRenderer()!.Sprite);

        bubble.SetBubbleType(3, b);
        Assert.Same(b, bubble.GetBubbleRenderer()!.Sprite);
        bubble.SetBubbleSprite(null);
        Assert.Same(b, bubble.GetBubbleRenderer()!.Sprite);
        bubble.SetSpriteSortingLayer(SortingLayers.Foreground);
        bubble.SetSpriteSortingOrder(4);
        Assert.Equal((SortingLayers.Foreground, 4), (bubble.GetBubbleRenderer()!.SortingLayerName, bubble.GetBubbleRenderer()!.SortingOrder));
    }

    [Theory]
    [InlineData(5f, 25, 26)]    // 0.2 units a step: 24 steps leave 0.2, the 25th arrives, the routine ends on the next step
    [InlineData(0.05f, 0, 1)]   // already within 0.1: ends on its first step without moving
    public void A_fall_moves_a_steady_distance_per_frame_and_hands_over_when_it_arrives(float distance, int moves, int endsOnStep)
    {
        var (h, bubble, _, _) = Setup();
        using var _h = h;
        h.Backend.FrameSeconds = 0.02f;
        h.Engine.StepSeconds = 0.02f;
        h.Step();
        var start = bubble.Transform.Position;
        var target = start - new Vector3(0, distance, 0);
        var positions = new List<Vector3> { start };
        int step = 1, finishedOn = -1;
        var routine = bubble.StartRoutine(bubble.DropCo(target, 10, () => finishedOn = step));
        positions.Add(bubble.Transform.Position);
        while (!routine.IsFinished && step < 100)
        {
            Assert.True(bubble.IsDropping);
            step++;
            h.Step();
            positions.Add(bubble.Transform.Position);
        }

        Assert.False(bubble.IsDropping);
        Assert.Equal(endsOnStep, finishedOn);
        var steps = positions.Zip(positions.Skip(1), Vector3.Distance).Where(d => d > 0).ToList();
        Assert.Equal(moves, steps.Count);
        Assert.All(steps, d => Assert.Equal(0.2f, d, 4));
        Assert.True(Vector3.Distance(distance < 0.1f ? start : target, bubble.Transform.Position) < 1e-5f);
    }
}

public class PoolShakerAndUtilsTests
{
    private static ObjectPooler Pool(GameHarness h, bool grow)
    {
        var pooler = h.Engine.Build("pool", n =>
        {
            var p = n.AddComponent<ObjectPooler>();
            p.objectPrefab = new Prefab("fx", _ => { });
            p.shouldGrow = grow;
        }).GetComponent<ObjectPooler>()!;
        h.Step();
        return pooler;
    }

    [Fact]
    public void An_exhausted_growing_pool_refuses_once_and_hands_out_the_new_copy_next()
    {
        using var h = GameHarness.Bare();
        var pool = Pool(h, grow: true);
        Assert.Equal(20, pool.PooledObjects.Count);
        Assert.All(pool.PooledObjects, o => Assert.False(o.ActiveSelf));
        for (int k = 0; k < 20; k++)
        {
            var o = pool.GetObject()!;
            Assert.Same(pool.PooledObjects[k], o);
            o.SetActive(true);
        }

        Assert.Null(pool.GetObject());
        Assert.Equal(21, pool.PooledObjects.Count);
        Assert.Same(pool.PooledObjects[20], pool.GetObject());

        pool.PooledObjects[3].SetActive(false);
        Assert.Same(pool.PooledObjects[3], pool.GetObject());
    }

    [Fact]
    public void A_pool_that_may_not_grow_keeps_its_size()
    {
        using var h = GameHarness.Bare();
        var pool = Pool(h, grow: false);
        pool.PooledObjects.ForEach(o => o.SetActive(true));
        Assert.Null(pool.GetObject());
        Assert.Null(pool.GetObject());
        Assert.Equal(20, pool.PooledObjects.Count);
    }

    [Fact]
    public void A_shake_moves_every_interval_ticks_while_its_condition_holds_then_settles_exactly()
    {
        using var h = GameHarness.Bare(seed: 7);
        var shaker = h.Engine.CreateNode("board").AddComponent<ObjectShaker>();
        var target = h.Engine.CreateNode("holder");
        target.Transform.Position = new Vector3(1, 2, 0);
        bool shaking = true;
        bool settled = false;
        var positions = new List<(long Tick, Vector3 Position)>();
        shaker.Shake(target.Transform, () => shaking, 0.03f, 2, () => settled = true);
        for (int k = 0; k < 60; k++)
        {
            h.Step();
            var p = target.Transform.Position;
            if (positions.Count == 0 || positions[^1].Position != p)
            {
                positions.Add((h.Engine.Time.PhysicsTickCount, p));
            }

            Assert.True(Vector3.Distance(p, new Vector3(1, 2, 0)) <= 0.03f + 1e-6f);
        }

        Assert.True(positions.Count > 10);
        Assert.All(positions.Zip(positions.Skip(1)), pair => Assert.Equal(2, pair.Second.Tick - pair.First.Tick));
        shaking = false;
        h.Step(3);
        Assert.True(settled);
        Assert.Equal(new Vector3(1, 2, 0), target.Transform.Position);
    }

    [Fact]
    public void A_shake_whose_condition_is_already_false_never_moves_and_finishes_at_once()
    {
        using var h = GameHarness.Bare();
        var shaker = h.Engine.CreateNode("board").AddComponent<ObjectShaker>();
        var target = h.Engine.CreateNode("holder");
        target.Transform.Position = new Vector3(1, 2, 0);
        bool settled = false;
        shaker.Shake(target.Transform, () => false, 0.5f, 2, () => settled = true);
        Assert.True(settled);
        Assert.Equal(new Vector3(1, 2, 0), target.Transform.Position);
    }

    [Theory]
    [InlineData(95, -80, 80, 80)]
    [InlineData(-95, -80, 80, -80)]
    [InlineData(-225, -80, 80, 80)]
    [InlineData(30, -80, 80, 30)]
    [InlineData(350, -80, 80, -10)]
    [InlineData(180, -80, 80, 80)]
    [InlineData(-10, 10, 170, 10)]
    [InlineData(200, 10, 170, 170)]
    [InlineData(-100, 10, 170, 170)]
    [InlineData(400, 0, 90, 90)]
    public void ClampAngle_turns_the_angle_into_range_by_the_shortest_turn(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, Utils.ClampAngle(angle, min, max), 4);
    }

    [Theory]
    [InlineData(0, 0, 1, 2, 0, 1, true)]
    [InlineData(0, 0, 1, 2.001f, 0, 1, false)]
    [InlineData(0, 0, 1, 1, 1, 0.5f, true)]
    public void Circles_intersect_when_touching_or_overlapping(float x1, float y1, float r1, float x2, float y2, float r2, bool expected)
    {
        Assert.Equal(expected, Utils.DoCirclesIntersect(x1, y1, r1, x2, y2, r2));
        Assert.Equal(57.29578f, Utils.RadToDeg(1), 4);
    }

    [Fact]
    public void Sizes_are_measured_from_the_renderer_and_the_box_collider_with_local_scale()
    {
        using var h = GameHarness.Bare();
        var wall = h.Engine.CreateNode("wall");
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 4);
        wall.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.Equal(0.5f, Utils.GetWidthByBoxCollider(wall));
        Assert.Equal(0, Utils.GetWidthByRenderer(wall));
        Assert.Equal(0, Utils.GetHeightByRenderer(null));
        wall.AddComponent<SpriteRenderer>().Sprite = Sprite.FromImage(h.Engine, new RgbaImage(40, 400), "w");
        Assert.Equal(0.1f, Utils.GetWidthByRenderer(wall), 4);
        Assert.Equal(2f, Utils.GetHeightByRenderer(wall), 4);
        Assert.Equal(0, Utils.GetWidthByBoxCollider(h.Engine.CreateNode("bare")));
    }
}
