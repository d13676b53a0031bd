/*
 * Assembles the playfield as a set of nodes and returns the board component that ties them
 * together. Positions, sizes, speeds and scores come from the BoardLayout, while sprites and
 * sounds come from GameAssets. Build works from the dependencies up: walls, top boundary, pools,
 * launcher, HUD and character come first, because the board node built last stores references to
 * them. Bubbles themselves are not created here; the board only receives two prefabs to make them
 * from. The Pool and Wall helpers cover the nodes that are built more than once with different
 * values.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Input;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>Builds what every game scene shares: background, walls, top boundary, launcher, board and score.</summary>
public static class BoardSceneBuilder
{
    public const string BubbleTag = "Bubble";
    public const string TopBoundaryTag = "TopBoundary";
    public const string WallTag = "Wall";

    /// <summary>
    /// Needs an engine whose camera is already set up, since the wall and ceiling colliders are
    /// sized from its view at this moment and are not resized here afterwards. A missing or
    /// unreadable layout file does not stop the build, as BoardLayout.Load then returns its
    /// built-in values.
    /// </summary>
    public static BubbleShooterBase Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var assets = new GameAssets(engine);
        var layout = BoardLayout.Load(engine);
        // OrthographicSize is half the height of the view, so a size of 5 gives walls 10 units
        // high.
        float worldHeight = 2 * engine.Camera.OrthographicSize;

        engine.Build("Background", n =>
        {
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.GameBackground;
            sr.SortingLayerName = SortingLayers.Background;
        });

        var leftWall = Wall(engine, assets, "LeftBoundary", layout.LeftWallX, layout.WallWidth, worldHeight);
        var rightWall = Wall(engine, assets, "RightBoundary", layout.RightWallX, layout.WallWidth, worldHeight);
        var top = engine.Build("TopBoundary", n =>
        {
            n.Tag = TopBoundaryTag;
            n.Transform.Position = new Vector3(0, layout.TopBoundaryY, 0);
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.TopBoundary;
            sr.SortingLayerName = SortingLayers.Foreground;
            // The collider spans the full width of the view, and its thickness comes from the
            // layout instead of the sprite.
            n.AddComponent<BoxCollider2D>().Size = new Vector2(2 * engine.Camera.HalfWidth, layout.TopBoundaryHeight);
        });

        // Built before the launcher because the AimController below takes this pool by reference.
        var aimDots = Pool(engine, "AimDotPool", layout.AimDotPoolSize, new Prefab("AimDot", dot =>
        {
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.AimDot;
            sr.SortingLayerName = SortingLayers.Default;
            dot.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        }));

        var launcher = engine.Build("Player", n =>
        {
            n.Transform.Position = layout.Launcher.ToVector3();
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.Launcher;
            sr.SortingLayerName = SortingLayers.Player;
            n.AddComponent<ClipPlayer>();
            n.AddComponent<AudioSource>();
            var aim = n.AddComponent<AimController>();
            aim.aimSegmentsPooler = aimDots;
            aim.aimSegmentsDensity = layout.AimSegmentsDensity;
            aim.maxReflections = layout.AimMaxReflections;
            aim.lastReflectionLength = layout.AimLastReflectionLength;
            var controller = n.AddComponent<PlayerController>();
            controller.maxPlayerRotation = layout.MaxPlayerRotation;
            controller.aimController = aim;
            controller.shootSound = assets.Sound("shoot");
            // Each key is a time in seconds and a value. The press ends at 1.06 wide and 0.93
            // high, exactly where the release clip starts, so change both clips together or the
            // cannon jumps between them.
            controller.cannonPressAnim = new Clip("CannonPress", 0.08f)
                .Track(ClipProperty.LocalScaleX, (0, 1), (0.08f, 1.06f))
                .Track(ClipProperty.LocalScaleY, (0, 1), (0.08f, 0.93f));
            controller.cannonReleaseAnim = new Clip("CannonRelease", 0.12f)
                .Track(ClipProperty.LocalScaleX, (0, 1.06f), (0.12f, 1))
                .Track(ClipProperty.LocalScaleY, (0, 0.93f), (0.12f, 1));
            // Starts narrow and tall (0.9 by 1.12), swings to the opposite at 0.08 s and ends at
            // scale 1, leaving the launcher undistorted.
            controller.cannonFireAnim = new Clip("CannonFire", 0.22f)
                .Track(ClipProperty.LocalScaleX, (0, 0.9f), (0.08f, 1.08f), (0.22f, 1))
                .Track(ClipProperty.LocalScaleY, (0, 1.12f), (0.08f, 0.9f), (0.22f, 1));
        });

        var hud = engine.Build("GameUI", n => n.AddComponent<GameUI>());
        var burstPool = Pool(engine, "BubbleBurstFXPool", layout.BurstEffectPoolSize, new Prefab("BubbleBurstFX", fx =>
            fx.AddComponent<ParticleEmitter>().Sprite = assets.BurstParticle));

        // Both bubble prefabs start with this one sprite, and its width also sets the collider. If
        // it is null, the width falls back to 0.48, giving a radius of 0.24.
        var bubbleSprite = assets.Bubble(0);
        var bubblePrefab = new Prefab("Bubble", n =>
        {
            n.Tag = BubbleTag;
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = bubbleSprite;
            sr.SortingLayerName = SortingLayers.Bubbles;
            n.AddComponent<CircleCollider2D>().Radius = (bubbleSprite?.WorldSize.X ?? 0.48f) / 2;
            n.AddComponent<Bubble>().InitialType = -1;
        });
        // Unlike the board's bubble, this one gets neither the Bubble tag nor a collider here. It
        // shares the launcher's sorting layer, with an explicit order of 2 within it.
        var playerBubblePrefab = new Prefab("PlayerBubble", n =>
        {
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = bubbleSprite;
            sr.SortingLayerName = SortingLayers.Player;
            sr.SortingOrder = 2;
            n.AddComponent<Bubble>().InitialType = -1;
            n.AddComponent<ClipPlayer>();
        });

        var character = LauncherCharacter.Create(engine, layout.Character.ToVector3());
        // May be null, in which case the board's colorMappings below is null as well.
        var loader = LevelLoader.Instance;
        var board = engine.Build("BubbleShooter", n =>
        {
            n.AddComponent<AudioSource>();
            var b = n.AddComponent<BubbleShooterBase>();
            b.player = launcher;
            b.characterArmature = character;
            b.playerBubblePrefab = playerBubblePrefab;
            b.bubblePrefab = bubblePrefab;
            b.playerBubbleSpawnPoint = layout.PlayerBubbleSpawnPoint.ToVector3();
            b.nextBubbleSpawnPoint = layout.NextBubbleSpawnPoint.ToVector3();
            b.numberOfRows = layout.NumberOfRows;
            b.numberOfColumns = layout.NumberOfColumns;
            b.rowHeight = layout.RowHeight;
            b.firstBubblePosition = layout.FirstBubblePosition.ToVector2();
            b.bubbleSprites = [.. assets.BubbleSprites()];
            b.bubbleMoveSpeed = layout.BubbleMoveSpeed;
            b.bubbleDropSpeed = layout.BubbleDropSpeed;
            b.leftBoundary = leftWall;
            b.rightBoundary = rightWall;
            b.topBoundary = top;
            // Runs from the next-bubble point to the player-bubble point, by default from (-1.35,
            // -4.1) to (0, -3.62) in 0.3 s. The keys use the same layout values as the two spawn
            // points above, so moving a point in the layout moves the clip too.
            b.bubbleLoadAnim = new Clip("BubbleLoad", 0.3f)
                .Track(ClipProperty.LocalPositionX, (0, layout.NextBubbleSpawnPoint.X), (0.3f, layout.PlayerBubbleSpawnPoint.X))
                .Track(ClipProperty.LocalPositionY, (0, layout.NextBubbleSpawnPoint.Y), (0.3f, layout.PlayerBubbleSpawnPoint.Y));
            b.nextBubbleAppearAnim = new Clip("NextBubbleAppear", 0.2f)
                .Track(ClipProperty.LocalScaleX, (0, 0.2f), (0.2f, 1))
                .Track(ClipProperty.LocalScaleY, (0, 0.2f), (0.2f, 1));
            b.bubbleBurstFXPooler = burstPool;
            b.colorMappings = loader?.colorMappingsHolder;
            b.gameOverBubbleSprite = assets.GameOverBubble;
            b.scorePerBubbleBurst = layout.ScorePerBubbleBurst;
            b.scorePerBubbleDrop = layout.ScorePerBubbleDrop;
            b.comboThreshold = layout.ComboThreshold;
            b.gameUI = hud.GetComponent<GameUI>();
            b.shiftBubblesDownSound = assets.Sound("rows");
            b.bubblePopSound = assets.Sound("pop");
            b.comboFXPrefabs = [.. ComboFX.Templates];
            n.AddComponent<DangerLine>().board = b;
        });
        // Cannot be null: the build callback above added the component to this node.
        return board.GetComponent<BubbleShooterBase>()!;
    }

    /// <summary>
    /// The size and template are set inside the build callback, so the returned pool already has
    /// both.
    /// </summary>
    private static ObjectPooler Pool(Engine engine, string name, int size, Prefab template) =>
        engine.Build(name, n =>
        {
            var pool = n.AddComponent<ObjectPooler>();
            pool.poolSize = size;
            pool.objectPrefab = template;
        }).GetComponent<ObjectPooler>()!;

    /// <summary>
    /// Width and height go to the collider only; the sprite is not scaled to match, so a changed
    /// WallWidth alters collisions and not the picture.
    /// </summary>
    private static Node Wall(Engine engine, GameAssets assets, string name, float x, float width, float height) =>
        engine.Build(name, n =>
        {
            n.Tag = WallTag;
            n.Transform.Position = new Vector3(x, 0, 0);
            var sr = n.AddComponent<SpriteRenderer>();
            sr.Sprite = assets.Wall;
            sr.SortingLayerName = SortingLayers.Foreground;
            n.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        });
}
