using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

/// <summary>The game's packaged sprites and sounds by name (loaded once, cached by the engine).</summary>
public sealed class GameAssets(Engine engine)
{
    public const int BubbleColors = 6;

    // The soft backgrounds are stored at a third of the size they are drawn at.
    private const float BackgroundPixelsPerUnit = Sprite.DefaultPixelsPerUnit / 3;

    public Sprite? Bubble(int type) => engine.Resources.LoadSprite($"Sprites/bubble_{type}.png");

    public IEnumerable<Sprite> BubbleSprites()
    {
        for (int t = 0; t < BubbleColors; t++)
        {
            if (Bubble(t) is { } s)
            {
                yield return s;
            }
        }
    }

    public Sprite? GameOverBubble => engine.Resources.LoadSprite("Sprites/bubble_gameover.png");

    /// <summary>The launcher turns about its collar's centre, where the loaded bubble sits: pixel (70, 128) of 140x192.</summary>
    public Sprite? Launcher => engine.Resources.LoadSprite("Sprites/launcher.png", pivotY: LauncherPivotY);

    public const float LauncherPivotY = 64f / 192;

    public Sprite? Wall => engine.Resources.LoadSprite("Sprites/wall.png");
    public Sprite? TopBoundary => engine.Resources.LoadSprite("Sprites/top_boundary.png");
    public Sprite? GameBackground => engine.Resources.LoadSprite("Sprites/background_game.png", BackgroundPixelsPerUnit);
    public Sprite? MenuBackground => engine.Resources.LoadSprite(UiArt.MenuBackground);
    public Sprite? BurstParticle => engine.Resources.LoadSprite("Sprites/burst_particle.png");
    public Sprite? AimDot => engine.Resources.LoadSprite("Sprites/aim_dot.png");

    public AudioClip? Sound(string name) => engine.Resources.LoadClip($"Sounds/{name}.wav");

    public AudioClip? Music(string name) => engine.Resources.LoadClip($"Music/{name}.wav", streamed: true);
}
