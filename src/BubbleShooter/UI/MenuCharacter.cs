/*
 * Builds the menu's figure by taking the launcher's character and adding one hand-keyed animation
 * to it. Create does the assembly and leaves the figure stopped; MainMenu then plays the animation
 * by name at a fixed interval. HomeScreenAnimation computes the hop as sampled arcs and writes the
 * other movements as literal keys in seconds, all on the same timeline.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>
/// The main menu's friend: the launcher's mint fellow with one more animation, "HomeScreen" — he
/// waves hello, looks about, hops once and blinks, then stands at rest until the menu plays it again.
/// </summary>
public static class MenuCharacter
{
    public const string HomeScreen = "HomeScreen";
    /// <summary>
    /// Shorter than MainMenu.CharacterInterval (8 s), so each play ends with 0.8 s to spare before
    /// the next. The last body and left arm keys repeat 7.2 as a literal and must move with it.
    /// </summary>
    public const float HomeScreenDuration = 7.2f;

    private const string Folder = "Sprites/Character/";

    /// <summary>Builds the character at rest with "HomeScreen" among its animations; nothing plays yet.</summary>
    public static SkeletalCharacter Create(Engine engine, Vector3 position, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var character = LauncherCharacter.Create(engine, position, parent);
        character.Node.Name = "MenuCharacter";
        character.Add(HomeScreenAnimation(engine));
        character.Stop();
        return character;
    }

    /// <summary>
    /// Turns sprite pixels into the world units that bone offsets use, so the keys below can be
    /// read in pixels of the art.
    /// </summary>
    private static float Px(float v) => v / Sprite.DefaultPixelsPerUnit;

    /// <summary>Wave (0.4–2.8 s), look left and right (3.0–4.6 s), hop (4.8–5.6 s), blink, settle; ends in the rest pose.</summary>
    public static SkeletalAnimation HomeScreenAnimation(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var eyeHappy = Load(engine, "eye_happy");
        var eyeOpen = Load(engine, "eye_open");
        var eyeClosed = Load(engine, "eye_closed");
        var mouthHappy = Load(engine, "mouth_happy");
        var mouthSmile = Load(engine, "mouth_smile");

        // Times in seconds, height in world units. The lift and shadow follow these values, but
        // the squash, face, sprout, arm and eye keys around the hop are literals and must be
        // retimed by hand.
        const float takeOff = 4.86f, landing = 5.3f, height = 0.12f;
        var lift = new (float, float)[9];
        var shadow = new (float, float)[9];
        for (int k = 0; k < lift.Length; k++)
        {
            float t = takeOff + (landing - takeOff) * k / (lift.Length - 1);
            // Maps the hop's time to -1..1, so 1 - u * u is a parabola that is zero at both ends.
            // At k = 2, u is -0.5, the lift is 0.09 and the shadow's width 0.775; at the top, k =
            // 4, they are 0.12 and 0.7.
            float u = 2 * (t - takeOff) / (landing - takeOff) - 1;
            float h = height * (1 - u * u);
            lift[k] = (t, h);
            shadow[k] = (t, 1 - 0.3f * h / height);
        }

        // Each track starts and ends at its rest value (0 for rotation and offset, 1 for scale),
        // and the swaps end on open eyes and a smile, so a replay starts without a jump. The lift
        // and shadow use linear easing because their nine samples already carry the curve; the
        // keys 0.01 s outside the hop hold them at rest until take-off and after landing.
        return new SkeletalAnimation(HomeScreen, HomeScreenDuration)
            .Track("arm_right", BoneChannel.Rotation, (0, 0), (0.4f, -10), (0.8f, 122), (1.1f, 96), (1.4f, 126), (1.7f, 96), (2.0f, 126), (2.3f, 100), (2.5f, 118), (2.8f, 0))
            .Track("arm_right", BoneChannel.OffsetY, (0, 0), (0.4f, Px(-2)), (0.8f, Px(36)), (2.5f, Px(36)), (2.8f, 0))
            .Track("arm_right", BoneChannel.OffsetX, (0, 0), (0.8f, Px(-2)), (2.5f, Px(-2)), (2.8f, 0))
            .Track("body", BoneChannel.Rotation, (0, 0), (0.8f, -3), (1.4f, -1.5f), (2.0f, -3), (2.8f, 0))
            .Track("sprout", BoneChannel.Rotation, (0, 0), (0.9f, -10), (1.5f, 8), (2.1f, -8), (2.8f, 0), (4.8f, 0), (5.0f, -12), (5.3f, 12), (5.6f, -5), (5.9f, 0))
            .Track("face", BoneChannel.OffsetX, (0, 0), (3.0f, 0), (3.4f, Px(-6)), (3.9f, Px(-6)), (4.3f, Px(6)), (4.6f, Px(6)), (4.8f, 0))
            .Track("face", BoneChannel.OffsetY, (0, 0), (0.6f, Px(2)), (2.6f, Px(2)), (2.9f, 0), (4.8f, 0), (4.86f, Px(-3)), (5.05f, Px(3)), (5.3f, Px(-2)), (5.5f, 0))
            .Track("body", BoneChannel.OffsetY, KeyEase.Linear, [(0, 0), (takeOff - 0.01f, 0), .. lift, (landing + 0.01f, 0)])
            .Track("shadow", BoneChannel.ScaleX, KeyEase.Linear, [(0, 1), (takeOff - 0.01f, 1), .. shadow, (landing + 0.01f, 1)])
            .Track("body", BoneChannel.ScaleY, (0, 1), (4.7f, 1), (4.82f, 0.88f), (4.95f, 1.08f), (5.2f, 1.02f), (5.34f, 0.9f), (5.5f, 1.03f), (5.7f, 1), (6.4f, 1.03f), (7.2f, 1))
            .Track("body", BoneChannel.ScaleX, (0, 1), (4.7f, 1), (4.82f, 1.1f), (4.95f, 0.94f), (5.2f, 0.99f), (5.34f, 1.08f), (5.5f, 0.98f), (5.7f, 1), (6.4f, 0.985f), (7.2f, 1))
            .Track("arm_left", BoneChannel.Rotation, (0, 0), (4.82f, 10), (5.0f, -40), (5.3f, -30), (5.5f, 0), (6.4f, -5), (7.2f, 0))
            .Track("cheek_left", BoneChannel.ScaleX, (0, 1), (0.6f, 1.25f), (2.6f, 1.25f), (2.9f, 1))
            .Track("cheek_right", BoneChannel.ScaleX, (0, 1), (0.6f, 1.25f), (2.6f, 1.25f), (2.9f, 1))
            .Swap("eye_left", (0.5f, eyeHappy), (2.7f, eyeOpen), (4.95f, eyeHappy), (5.4f, eyeOpen), (6.1f, eyeClosed), (6.22f, eyeOpen))
            .Swap("eye_right", (0.5f, eyeHappy), (2.7f, eyeOpen), (4.95f, eyeHappy), (5.4f, eyeOpen), (6.1f, eyeClosed), (6.22f, eyeOpen))
            .Swap("mouth", (0.5f, mouthHappy), (2.7f, mouthSmile), (4.95f, mouthHappy), (5.5f, mouthSmile));
    }

    private static Sprite? Load(Engine engine, string name) => engine.Resources.LoadSprite(Folder + name + ".png");
}
