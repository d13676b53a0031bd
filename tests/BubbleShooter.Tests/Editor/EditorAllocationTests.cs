using System.Numerics;

namespace BubbleShooter.Tests.Editor;

// Memory per frame while a bubble follows the pointer, measured on this thread after warm-up.
[Collection(MeasuredAloneCollection.Name)]
public class EditorAllocationTests
{
    [Fact]
    public void Dragging_a_bubble_over_the_board_allocates_nothing_per_frame()
    {
        using var h = EditorFixture.Start();
        h.Paint(EditorFixture.SmallLevel);
        h.Press(h.PaletteAt(3));
        int frame = 0;
        void Move()
        {
            float t = frame++ * 0.05f;
            h.Backend.Input.MousePosition = h.ToScreen(new Vector2(2f * MathF.Sin(t), 1.5f + (2f * MathF.Cos(t * 0.7f))));
        }

        for (int k = 0; k < 240; k++)
        {
            Move();
            h.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 600; k++)
        {
            Move();
            h.Step();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(h.Editor().SelectedBubble);
        Assert.Equal(0, allocated);
    }
}
