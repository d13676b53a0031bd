/*
 * Covers the screen with a curtain for a fixed time, using one routine and two 0.3 s clips. Setup
 * builds the curtain, its player and its fade, and wires the clips' events back to the manager.
 * StartLoading raises the curtain and plays the in clip, then the out clip. The routine never
 * lowers the curtain itself: the out clip's last event does, after the routine has ended.
 */
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// A curtain over everything (canvas order 200) that slides in, holds a second and goes again:
/// offered for scene transitions, started by no screen on its own.
/// </summary>
public sealed class LoadingManager : Component
{
    /// <summary>
    /// Counted from the start of the in clip, not its end: with a 0.3 s slide in, the curtain is
    /// fully opaque for about 0.7 s.
    /// </summary>
    public const float HoldSeconds = 1.0f;

    public Clip? loadingInClip;
    public Clip? loadingOutClip;

    /// <summary>The curtain's content, active only while the routine runs.</summary>
    public Node? curtain;

    private ClipPlayer? anim;

    public static LoadingManager? Instance => Singleton.Of<LoadingManager>();

    public bool IsCurtainUp => curtain is { ActiveSelf: true };

    /// <summary>Starts the loading routine: curtain in, 1 s of game time, curtain out.</summary>
    public Routine StartLoading() => StartRoutine(LoadingCo());

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    protected override void Awake()
    {
        // A manager that fails to claim the single instance stops here, so its anim stays null and
        // Play does nothing on it.
        if (!Singleton.Claim(this))
        {
            return;
        }

        anim = Node.GetComponentInChildren<ClipPlayer>();
        curtain?.SetActive(false);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private IEnumerator<Wait> LoadingCo()
    {
        curtain?.SetActive(true);
        Play(loadingInClip);
        yield return Wait.Seconds(HoldSeconds);
        Play(loadingOutClip);
    }

    private void Play(Clip? clip)
    {
        if (anim != null && clip != null)
        {
            anim.Play(clip);
        }
    }

    /// <summary>
    /// Runs at 0.3 s of the out clip, once the fade is over; deactivating any earlier would cut the
    /// fade short.
    /// </summary>
    private void LoadingOut_OnEnded() => curtain?.SetActive(false);

    /// <summary>Builds the manager with its curtain on a node.</summary>
    public static LoadingManager Setup(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var engine = node.Engine;
        Ui.Stretch(node);
        node.AddComponent<UiCanvas>().SortOrder = 200;
        var curtain = Ui.Node(node, "Curtain");
        Ui.Stretch(curtain);
        var group = curtain.AddComponent<UiGroup>();
        // Starts transparent so that activating the curtain shows nothing before PanelFade raises
        // the alpha.
        group.Alpha = 0;
        var back = Ui.Image(curtain, "Backdrop", MenuLook.Art(engine, Scenes.UiArt.MenuBackground));
        back.RaycastTarget = true;
        Ui.Stretch(back.Node);
        var label = Ui.Text(curtain, "Label", "LOADING...", 40, MenuLook.TitleColor);
        Ui.Anchor(label.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));

        var manager = node.AddComponent<LoadingManager>();
        manager.curtain = curtain;
        manager.loadingInClip = new Clip("LoadingIn", 0.3f).At(0, manager.PlaySwooshSound);
        manager.loadingOutClip = new Clip("LoadingOut", 0.3f).At(0, manager.PlaySwooshSound).At(0.3f, manager.LoadingOut_OnEnded);
        var player = curtain.AddComponent<ClipPlayer>();
        player.Add(manager.loadingInClip).Add(manager.loadingOutClip);
        var fade = curtain.AddComponent<PanelFade>();
        fade.player = player;
        fade.group = group;
        fade.fadeIn = manager.loadingInClip;
        fade.fadeOut = manager.loadingOutClip;
        // PanelFade samples the clip once per frame and may last see it just short of its end, so
        // this event sets full opacity.
        manager.loadingInClip.At(0.3f, () => group.Alpha = 1);
        return manager;
    }
}
