using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Input;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests;

// What a player sees across scenes: the scenes loaded so far, the panel up, the tune, the clock; a bot to play a board.
public sealed partial class GameHarness
{
    private List<string>? scenesLoaded;
    private Node? bot;

    /// <summary>Every scene loaded since the first call, in order (the first call starts the record).</summary>
    public IReadOnlyList<string> ScenesLoaded
    {
        get
        {
            if (scenesLoaded == null)
            {
                scenesLoaded = [];
                Engine.SceneLoaded += s => scenesLoaded.Add(s.Name);
            }

            return scenesLoaded;
        }
    }

    public float TimeScale => Engine.Time.TimeScale;

    /// <summary>The tune the music source holds, when it is audible (playing, not paused, not muted).</summary>
    public AudioClip? MusicHeard => AudioManager.Instance?.musicSource is { IsPlaying: true, Mute: false } source ? source.Clip : null;

    public AudioClip? MenuTune => AudioManager.Instance?.bgMusicMenu;

    public AudioClip? GameTune => AudioManager.Instance?.bgMusicGame;

    /// <summary>The names of the panels and popup on screen now (opening, shown or closing).</summary>
    public List<string> OpenPanels()
    {
        var open = new List<string>();
        foreach (var p in Engine.FindObjectsOfType<GamePanel>())
        {
            if (p.IsOpen)
            {
                open.Add(p.GetType().Name);
            }
        }

        foreach (var p in Engine.FindObjectsOfType<MainMenuPanel>())
        {
            if (p.IsOpen)
            {
                open.Add(p.GetType().Name);
            }
        }

        if (Engine.FindObjectOfType<BubbleShooter.Versus.VersusHud>() is { } versus)
        {
            foreach (var p in new[] { versus.pausePanel, versus.matchPanel, versus.controlsPanel })
            {
                if (p is { IsOpen: true })
                {
                    open.Add(p.Node.Name);
                }
            }
        }

        if (PopupManager.Instance?.Live is { } popup && popup.Node.ActiveInHierarchy && popup.panel is { State: not PanelState.Hidden })
        {
            open.Add(nameof(PopupHandler));
        }

        return open;
    }

    /// <summary>Lets the bot shoot until the board is cleared or lost, then takes it away before it presses any panel button.</summary>
    public bool BotPlaysUntilTheEnd(int maxFrames)
    {
        var board = Board;
        bot = Engine.Build("JourneyBot", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        });
        bool ended = StepUntil(() => board.IsGameOver || board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles, maxFrames);
        Engine.Destroy(bot);
        bot = null;
        Step();
        return ended;
    }

    /// <summary>Fires the loaded bubble straight up through the finger, once the launcher is ready.</summary>
    public void FireStraightUp()
    {
        var board = Board;
        Assert.True(StepUntil(() => board.CanShootBubble, 300), "the launcher should load");
        var at = PlayerController.FingerPointFor(board.player!.Transform.Position, 0);
        Press(new System.Numerics.Vector2(at.X, at.Y));
        Step();
        Release();
    }

    /// <summary>Every button a click would reach now: shown, enabled and on top at its centre.</summary>
    public List<Button> ClickableButtons()
    {
        var found = new List<Button>();
        foreach (var b in Engine.FindObjectsOfType<Button>())
        {
            if (b.Interactable && !Engine.Ui.IgnoresPresses && Engine.Ui.CanReceiveInput(b) && Engine.Ui.HitTest(Centre(b)) == b)
            {
                found.Add(b);
            }
        }

        return found;
    }

    /// <summary>The centre of a control on the screen, where a click on it lands.</summary>
    public static System.Numerics.Vector2 CentreOf(UiControl control) => Centre(control);

    /// <summary>A grid in which no two neighbours share a colour: a shot makes a pair at most and stays where it lands.</summary>
    public static BubbleTypeGrid NoMatches(int rows, int columns)
    {
        var grid = BubbleTypeGrid.Empty(rows, columns);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                grid[i][j] = ((i * 3) + j) % 6;
            }
        }

        return grid;
    }

    /// <summary>Leaves one row of the launcher's colour and fires into it: the board empties and the game is won.</summary>
    public void WinByOneShot()
    {
        var board = Board;
        var row = BubbleTypeGrid.Empty(1, board.numberOfColumns);
        Array.Fill(row[0], 0);
        Assert.True(board.CreateLevel(Fit(row)));
        Assert.Equal(0, board.PlayerBubble!.BubbleType);
        FireStraightUp();
        Assert.True(StepUntil(() => board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles, 600), "the shot should clear the board");
    }

    /// <summary>Fills the board to its last row and fires: the shot comes to rest there and the game is lost.</summary>
    public void LoseByOneShot()
    {
        var board = Board;
        Assert.True(board.CreateLevel(Fit(NoMatches(board.InitialRows - 1, board.numberOfColumns))));
        FireStraightUp();
        Assert.True(StepUntil(() => board.IsGameOver, 300), "the shot into the last row should end the game");
    }
}
