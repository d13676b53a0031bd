using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// What the menu's panels share: a content object shown by its show clip and deactivated at the end
/// of its hide clip; it takes clicks only while shown.
/// </summary>
public abstract class MainMenuPanel : Component
{
    public Node? ui;
    public Clip? showClip;
    public Clip? hideClip;
    public ClipPlayer? anim;

    public PanelState State => Panel?.State ?? PanelState.Hidden;

    public bool IsShown => State == PanelState.Shown;

    /// <summary>Showing, shown or hiding: on screen.</summary>
    public bool IsOpen => State != PanelState.Hidden;

    private UiPanel? Panel => ui?.GetComponent<UiPanel>();

    protected void ShowPanel()
    {
        if (ui == null || State is PanelState.Showing or PanelState.Shown)
        {
            return;
        }

        ui.SetActive(true);
        SetState(PanelState.Showing);
        if (anim != null && showClip != null)
        {
            anim.Play(showClip);
        }
        else
        {
            ShowAnim_OnEnded();
        }
    }

    protected void HidePanel()
    {
        if (ui == null || State is PanelState.Hidden or PanelState.Hiding)
        {
            return;
        }

        SetState(PanelState.Hiding);
        if (anim != null && hideClip != null)
        {
            anim.Play(hideClip);
        }
        else
        {
            HideAnim_OnEnded();
        }
    }

    public void ShowAnim_OnEnded()
    {
        if (State == PanelState.Showing)
        {
            SetState(PanelState.Shown);
        }
    }

    public void HideAnim_OnEnded()
    {
        if (State != PanelState.Hiding)
        {
            return;
        }

        SetState(PanelState.Hidden);
        ui?.SetActive(false);
    }

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    public void CloseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HidePanel();
    }

    protected override void Awake()
    {
        anim ??= GetComponent<ClipPlayer>();
        SetState(PanelState.Hidden);
        ui?.SetActive(false);
    }

    private void SetState(PanelState state)
    {
        if (Panel is { } p)
        {
            p.State = state;
        }
    }
}

/// <summary>Fades a panel's group in step with its show and hide clips.</summary>
public sealed class PanelFade : Component
{
    public ClipPlayer? player;
    public UiGroup? group;
    public Clip? fadeIn;
    public Clip? fadeOut;

    protected override void Update() => Apply();

    /// <summary>Sets the alpha for where the clip player is now; called by the clips' own events too.</summary>
    public void Apply()
    {
        if (player?.Current is not { } clip || group == null || clip.Length <= 0)
        {
            return;
        }

        float t = Math.Clamp(player.PlaybackTime / clip.Length, 0, 1);
        if (clip == fadeIn)
        {
            group.Alpha = t;
        }
        else if (clip == fadeOut)
        {
            group.Alpha = 1 - t;
        }
    }
}

/// <summary>The menus' look: buttons from the UI art, panel frames and the clips that bring panels in and out.</summary>
public static class MenuLook
{
    public const float ShowLength = 0.25f;
    public const float HideLength = 0.18f;

    public static readonly ColorF TitleColor = new(1f, 0.97f, 0.86f);
    public static readonly ColorF TextColor = new(0.95f, 0.95f, 1f);
    public static readonly ColorF DimTextColor = new(0.82f, 0.84f, 0.95f);

    public static Sprite? Art(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Resources.LoadSprite(path);
    }

    /// <summary>A wide button with a label; centre at (x, y) from the parent's anchor point.</summary>
    public static Button WideButton(Node parent, string name, string label, bool primary, Vector2 anchor, Vector2 offset, Vector2? size = null, float fontSize = 30)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var sprite = Art(parent.Engine, primary ? Scenes.UiArt.ButtonPrimary : Scenes.UiArt.ButtonSecondary);
        var button = Ui.Button(parent, name, label, sprite, fontSize, sliceBorder: Scenes.UiArt.ButtonSlice);
        if (label.Length == 0)
        {
            // Texts come later (a popup's buttons): the label must be there to take them.
            button.Label = "";
            button.Node.GetComponentInChildren<UiText>()!.FontSize = fontSize;
        }

        Ui.Anchor(button.Node, anchor, offset, size ?? new Vector2(240, 72), new Vector2(0.5f, 0.5f));
        return button;
    }

    /// <summary>A round icon button, optionally with a caption under it (the caption is the button's label).</summary>
    public static Button RoundButton(Node parent, string name, string icon, Vector2 anchor, Vector2 offset, float size = 72, string caption = "")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.Engine;
        var button = Ui.Button(parent, name, "", Art(engine, Scenes.UiArt.ButtonRound));
        Ui.Anchor(button.Node, anchor, offset, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var glyph = Ui.Image(button.Node, "Icon", Art(engine, icon));
        Ui.Anchor(glyph.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(size * 0.62f, size * 0.62f));
        if (caption.Length > 0)
        {
            var text = Ui.Text(button.Node, "Label", caption, 20, TextColor);
            Ui.Anchor(text.Node, new Vector2(0.5f, 1f), new Vector2(0, 16), new Vector2(size + 60, 26), new Vector2(0.5f, 0.5f));
        }

        return button;
    }

    /// <summary>The dark shade under a panel, which also takes every click that misses the panel.</summary>
    public static UiImage Shade(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var shade = Ui.Image(parent, "Shade", Art(parent.Engine, Scenes.UiArt.ScreenShade));
        shade.RaycastTarget = true;
        Ui.Stretch(shade.Node);
        return shade;
    }

    /// <summary>Show: pops in from 85 % and fades in; swoosh at the start, the panel's end step at the end.</summary>
    public static Clip ShowClip(string name, Action swoosh, Action ended) =>
        new Clip(name, ShowLength)
            .Track(ClipProperty.LocalScaleX, (0, 0.85f), (0.17f, 1.03f), (ShowLength, 1))
            .Track(ClipProperty.LocalScaleY, (0, 0.85f), (0.17f, 1.03f), (ShowLength, 1))
            .At(0, swoosh)
            .At(ShowLength, ended);

    public static Clip HideClip(string name, Action swoosh, Action ended) =>
        new Clip(name, HideLength)
            .Track(ClipProperty.LocalScaleX, (0, 1), (HideLength, 0.9f))
            .Track(ClipProperty.LocalScaleY, (0, 1), (HideLength, 0.9f))
            .At(0, swoosh)
            .At(HideLength, ended);

    /// <summary>A clip player on the panel's frame, running in real time, with a fade of the group that follows it.</summary>
    public static ClipPlayer Animate(Node frame, UiGroup group, Clip show, Clip hide)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var player = frame.AddComponent<ClipPlayer>();
        player.UseRealTime = true;
        player.Add(show).Add(hide);
        var fade = frame.AddComponent<PanelFade>();
        fade.player = player;
        fade.group = group;
        fade.fadeIn = show;
        fade.fadeOut = hide;
        show.At(ShowLength, () => group.Alpha = 1);
        return player;
    }
}
