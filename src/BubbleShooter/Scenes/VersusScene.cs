using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Input;
using BubbleShooter.Platform;
using BubbleShooter.Versus;

namespace BubbleShooter.Scenes;

/// <summary>
/// Two whole boards side by side on the portrait screen, seen from twice as far: each is the
/// single-player board, built by the same builder and then moved half a screen to its side.
/// </summary>
public static class VersusScene
{
    public const string Name = "Versus";

    /// <summary>How much further the camera stands than in the one-board scenes.</summary>
    public const float Zoom = 2f;

    /// <summary>Where the two boards' centres stand (world x).</summary>
    public static readonly float[] BoardCentres = [-2.7f, 2.7f];

    /// <summary>Who plays against player one's keys: "TwoPlayers", or a bot strength (Easy, Normal, Hard).</summary>
    public const string OpponentKey = "Versus.Opponent";
    public const string TwoPlayers = "TwoPlayers";

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Managers.Ensure(engine);
        var camera = engine.Camera;
        float before = camera.OrthographicSize;
        camera.Position = Vector2.Zero;
        camera.OrthographicSize = before * Zoom;

        var assets = new GameAssets(engine);
        var layout = BoardLayout.Load(engine);
        var bindings = VersusBindings.Load(engine.Store);
        var soak = engine.FindObjectOfType<Host.AutoPlayer>();
        var autoPlayer = soak;
        string opponent = engine.Store.GetString(OpponentKey, TwoPlayers);
        // Only the three names the menu stores choose a bot; anything else in the file is two players.
        BotStrength? bot = opponent is nameof(BotStrength.Easy) or nameof(BotStrength.Normal) or nameof(BotStrength.Hard) ? Enum.Parse<BotStrength>(opponent) : null;
        // A match being watched is played by whoever played it, whatever the menu holds now.
        var watched = Replays.ReplaySystem.For(engine)?.Playing is { Mode: Name } replay ? replay.Sides : null;
        if (watched != null)
        {
            autoPlayer = null;
            bot = watched[0] > 0 && watched[1] == 0 ? (BotStrength)(watched[0] - 1) : null;
        }

        var match = engine.Build("VersusMatch", n => n.AddComponent<VersusMatch>()).GetComponent<VersusMatch>()!;
        match.restoreOrthographicSize = before;
        for (int side = 0; side < 2; side++)
        {
            var board = BoardSceneBuilder.Build(engine);
            // The builder made one screen's background and head-up display: this scene has its own.
            engine.DestroyImmediate(engine.FindNode("Background"));
            if (board.gameUI != null)
            {
                engine.DestroyImmediate(board.gameUI.Node);
                board.gameUI = null;
            }

            board.keepsOwnScore = true;
            // The screen reaches twice as far down: falls go on past its edge, a little quicker.
            board.fallTargetY = -camera.OrthographicSize - 0.6f;
            board.bubbleDropSpeed *= 1.6f;
            float dx = BoardCentres[side];
            MoveBoard(board, layout, dx);
            float left = dx + layout.LeftWallX, right = dx + layout.RightWallX;
            IVersusPilot pilot = watched != null ? (watched[side] > 0 ? new VersusBot((BotStrength)(watched[side] - 1), 0) : new KeyboardPilot(bindings, side, left, right, mouse: side == 1))
                : autoPlayer != null ? new VersusBot(side == 0 ? BotStrength.Hard : BotStrength.Normal, 1000 + side)
                : bot is { } strength && side == 0 ? new VersusBot(strength, engine.Random.Next())
                : new KeyboardPilot(bindings, bot != null ? 1 : side, left, right, mouse: side == 1);
            match.boards[side] = board;
            match.launchers[side] = Launcher(board, layout, pilot);
        }

        engine.Build("Background", n =>
        {
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.GameBackground;
            sr.SortingLayerName = SortingLayers.Background;
            n.Transform.LocalScale = new Vector3(Zoom, Zoom, 1);
        });

        if (soak != null)
        {
            match.rematchOnItsOwn = autoPlayer != null;
            soak.Enabled = false;
            match.suspended = soak;
        }

        string SideName(int side, string player) => match.launchers[side].pilot is VersusBot b ? "BOT " + b.Strength.ToString().ToUpperInvariant() : player;
        var hud = VersusHud.Build(engine, match, bindings, SideName(0, "PLAYER 1"), SideName(1, bot != null ? "YOU" : "PLAYER 2"),
            match.launchers[0].pilot is KeyboardPilot, match.launchers[1].pilot is KeyboardPilot);
        // Against the bot the one player has player two's keys.
        hud.keyPlayers = bot != null ? [1, 1] : [0, 1];
        hud.RefreshKeys();
    }

    // Every piece the builder placed about x = 0 goes to the side's centre; the grid follows its first cell.
    private static void MoveBoard(BubbleShooterBase board, BoardLayout layout, float dx)
    {
        var shift = new Vector3(dx, 0, 0);
        foreach (var node in new[] { board.leftBoundary, board.rightBoundary, board.topBoundary, board.player, board.characterArmature?.Node })
        {
            if (node != null)
            {
                node.Transform.Position += shift;
            }
        }

        board.firstBubblePosition += new Vector2(dx, 0);
        board.playerBubbleSpawnPoint += shift;
        board.nextBubbleSpawnPoint += shift;
        if (board.PlayerBubble != null)
        {
            board.PlayerBubble.Transform.Position += shift;
        }

        if (board.NextBubble != null)
        {
            board.NextBubble.Transform.Position += shift;
        }

        board.UpdateBubblePositions();
        board.bubbleLoadAnim = new Clip("BubbleLoad", 0.3f)
            .Track(ClipProperty.LocalPositionX, (0, layout.NextBubbleSpawnPoint.X + dx), (0.3f, layout.PlayerBubbleSpawnPoint.X + dx))
            .Track(ClipProperty.LocalPositionY, (0, layout.NextBubbleSpawnPoint.Y), (0.3f, layout.PlayerBubbleSpawnPoint.Y));
    }

    // The single-player controller reads the arrow keys and every touch: this side's launcher listens to its own pilot instead.
    private static VersusLauncher Launcher(BubbleShooterBase board, BoardLayout layout, IVersusPilot pilot)
    {
        var node = board.player!;
        var single = node.GetComponent<PlayerController>()!;
        single.Enabled = false;
        var launcher = node.AddComponent<VersusLauncher>();
        launcher.board = board;
        launcher.aimController = node.GetComponent<AimController>();
        launcher.pilot = pilot;
        launcher.maxPlayerRotation = layout.MaxPlayerRotation;
        launcher.keyTurnSpeed = single.keyTurnSpeed;
        launcher.cannonFireAnim = single.cannonFireAnim;
        launcher.shootSound = single.shootSound;
        return launcher;
    }
}
