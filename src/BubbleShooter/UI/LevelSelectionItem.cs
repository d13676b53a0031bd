using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>One level button of the grid: its background look, its number and its click.</summary>
public sealed class LevelItem : Component
{
    public UiImage? bgImage;
    public UiText? levelNumberTxt;
    public Button? button;

    /// <summary>The padlock laid on a locked level instead of a number.</summary>
    public Node? lockIcon;

    public Sprite? Background => bgImage?.Sprite;
    public string Label => levelNumberTxt?.Text ?? "";

    public void Init(string levelNumberTxt, Sprite? bgSprite, Action clickAction)
    {
        ArgumentNullException.ThrowIfNull(clickAction);
        if (bgImage != null)
        {
            bgImage.Sprite = bgSprite;
        }

        if (this.levelNumberTxt != null)
        {
            this.levelNumberTxt.Text = levelNumberTxt ?? "";
        }

        if (button != null)
        {
            button.RemoveAllListeners();
            button.AddListener(clickAction);
        }
    }

    /// <summary>The whole tile's opacity: it fades as it slides under the header.</summary>
    public UiGroup? fade;

    /// <summary>The row of stars on the tile and its pictures.</summary>
    public Node? starsRow;
    public UiImage[] stars = [];

    /// <summary>The best rating won on the level (0: never cleared, no stars shown).</summary>
    public int Stars { get; private set; }

    public void SetLocked(bool locked) => lockIcon?.SetActive(locked);

    public const float ShakeSeconds = 0.4f;

    /// <summary>True while a locked tile answers a press: its padlock shakes and swells.</summary>
    public bool IsShaking { get; private set; }

    /// <summary>A press on a locked tile: the padlock shows (it is the tile's only face) and shakes no.</summary>
    public void Shake()
    {
        if (lockIcon == null || IsShaking)
        {
            return;
        }

        lockIcon.SetActive(true);
        StartRoutine(ShakeCo(UiRect.Of(lockIcon)));
    }

    private IEnumerator<Wait> ShakeCo(UiRect padlock)
    {
        IsShaking = true;
        var rest = padlock.AnchoredPosition;
        double start = Engine.Time.RealTime;
        for (float t = 0; t < ShakeSeconds; t = (float)(Engine.Time.RealTime - start))
        {
            float fade = 1 - (t / ShakeSeconds);
            padlock.AnchoredPosition = rest + new System.Numerics.Vector2(7 * fade * MathF.Sin(t * 48), 0);
            float swell = 1 + (0.25f * fade);
            padlock.Node.Transform.LocalScale = new System.Numerics.Vector3(swell, swell, 1);
            yield return Wait.NextFrame;
        }

        padlock.AnchoredPosition = rest;
        padlock.Node.Transform.LocalScale = System.Numerics.Vector3.One;
        IsShaking = false;
    }

    public void SetStars(int won, Sprite? filled, Sprite? empty)
    {
        Stars = won;
        starsRow?.SetActive(won > 0);

        // The number moves up to make room for the stars under it.
        if (levelNumberTxt != null)
        {
            UiRect.Of(levelNumberTxt.Node).AnchoredPosition = new System.Numerics.Vector2(0, won > 0 ? -12 : -3);
        }

        for (int k = 0; k < stars.Length; k++)
        {
            stars[k].Sprite = k < won ? filled : empty;
        }
    }

    /// <summary>The current level's light tile takes dark ink; the others white.</summary>
    public void SetCurrent(bool current)
    {
        if (levelNumberTxt != null)
        {
            levelNumberTxt.Color = current ? CurrentInk : ColorF.White;
        }
    }

    private static readonly ColorF CurrentInk = new(0.24f, 0.13f, 0.05f);
}
