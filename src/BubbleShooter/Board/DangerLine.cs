using BubbleShooter.Platform;

namespace BubbleShooter.Board;

/// <summary>
/// Marks the board's bottom row, the one whose filling ends the game: a faint band over the row
/// and a dashed edge above it. When the pile comes within two rows of it the mark brightens and
/// pulses. It is drawn under the bubbles, leaves with the game's end, and steps aside while a
/// panel (pause, win, game over, a versus game's pause, match and controls) is open: behind the panel's shade it read as a stray line
/// running through the panel.
/// </summary>
public sealed class DangerLine : Component, IDrawable
{
    /// <summary>The warning starts when the lowest bubble sits this many rows above the bottom row, or fewer.</summary>
    public const int WarningRows = 2;

    private const float DashLength = 10f;
    private const float DashGap = 7f;
    private const float EdgeThickness = 2f;
    private static readonly ColorF Tint = new(1f, 0.42f, 0.5f);

    public BubbleShooterBase? board;

    public int SortingLayerIndex { get; } = SortingLayers.IndexOf(SortingLayers.Default);
    public int SortingOrder => 10;
    public long DrawSequence { get; private set; }

    /// <summary>How many rows the lowest bubble sits above the bottom row (int.MaxValue with no bubble).</summary>
    public int RowsAbove
    {
        get
        {
            var bubbles = board?.Bubbles;
            if (bubbles == null)
            {
                return int.MaxValue;
            }

            int last = board!.numberOfRows - 1;
            for (int i = last; i >= 0; i--)
            {
                foreach (var b in bubbles[i])
                {
                    if (b.BubbleType != -1)
                    {
                        return last - i;
                    }
                }
            }

            return int.MaxValue;
        }
    }

    public bool IsWarning => RowsAbove <= WarningRows;

    /// <summary>How strongly the mark shows now, 0..1: steady and faint, or pulsing bright while warning.</summary>
    public float Strength(float realTime) => IsWarning ? 0.7f + (0.3f * MathF.Sin(realTime * MathF.Tau * 1.6f)) : SteadyStrength;

    public const float SteadyStrength = 0.45f;

    /// <summary>Drawn while a game is on; the end of a game takes it away with the falling bubbles.</summary>
    public bool IsShown => board?.Bubbles != null && !board.IsGameOver && board.numberOfRows > 0 && !AnyPanelOpen();

    // The scene's panels, found once when first asked (they are built with the scene, after the board).
    private List<BubbleShooter.UI.IPanelsOverBoard>? panels;

    private bool AnyPanelOpen()
    {
        panels ??= Engine.FindObjectsOfType<BubbleShooter.UI.IPanelsOverBoard>(includeInactive: true);
        foreach (var panel in panels)
        {
            if (panel.AnyPanelOpen)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The band over the bottom row, in screen pixels.</summary>
    public RectF ScreenBand
    {
        get
        {
            var b = board!;
            var camera = Engine.Camera;
            var centre = b.GetBubblePosition(b.numberOfRows - 1, 0);
            float left = b.firstBubblePosition.X - (b.bubbleWidth / 2);
            float right = b.firstBubblePosition.X + (b.bubbleWidth * b.numberOfColumns);
            var topLeft = camera.WorldToScreen(new System.Numerics.Vector3(left, centre.Y + (b.rowHeight / 2), 0));
            var bottomRight = camera.WorldToScreen(new System.Numerics.Vector3(right, centre.Y - (b.rowHeight / 2), 0));
            return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        }
    }

    protected override void OnEnable()
    {
        DrawSequence = Renderer.NextSequence();
        Engine.Renderer.Add(this);
    }

    protected override void OnDisable() => Engine.Renderer.Remove(this);

    public void Draw(Engine engine)
    {
        if (!IsShown)
        {
            return;
        }

        float strength = Strength((float)engine.Time.RealTime);
        var band = ScreenBand;
        var backend = engine.Backend;
        backend.DrawRectangle(band, Tint.WithAlpha(0.14f * strength));
        var dash = Tint.WithAlpha(0.35f + (0.65f * strength));
        for (float x = band.X; x < band.Right; x += DashLength + DashGap)
        {
            float w = MathF.Min(DashLength, band.Right - x);
            backend.DrawRectangle(new RectF(x, band.Y - (EdgeThickness / 2), w, EdgeThickness), dash);
        }
    }
}
