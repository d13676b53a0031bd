namespace BubbleShooter.Scenes;

/// <summary>
/// The screens' sprites by resource path. Every one is drawn at half its pixel size on the 540x960
/// logical screen (authored at 2x). Nine-slice borders are given in texture pixels, the same on all
/// four sides unless noted; draw them at half that in logical pixels. Pressed and disabled looks are
/// tints of the same sprites (e.g. 85% grey pressed, 50% grey at 60% alpha disabled). Labels on the
/// buttons and tiles read best in white with a dark shadow; on LevelCurrent's light gold, in dark ink.
/// </summary>
public static class UiArt
{
    // Buttons: white-ish labels sit on them; the soft shadow lies inside the bottom border.

    /// <summary>Warm (orange) main action button, 480x144 (240x72 logical), nine-slice border 56. Light top edge and gloss band; a solid dark outline tells it from the secondary one without hue.</summary>
    public const string ButtonPrimary = "Sprites/UI/button_primary.png";

    /// <summary>Cool (blue) secondary action button, 480x144 (240x72 logical), nine-slice border 56. A white inner rim instead of the primary's dark outline.</summary>
    public const string ButtonSecondary = "Sprites/UI/button_secondary.png";

    /// <summary>Round icon button (cool blue, glossy), 144x144 (72 logical), not sliced; lay an icon centred on pixel (72, 68), 2 logical px above the middle, which clears the shadow.</summary>
    public const string ButtonRound = "Sprites/UI/button_round.png";

    // Panels and shades.

    /// <summary>Rounded panel (deep violet, light rim), 192x192 (96 logical), nine-slice border 64.</summary>
    public const string Panel = "Sprites/UI/panel.png";

    /// <summary>Popup frame with a title band, 256x256 (128 logical), nine-slice borders left/right/bottom 64 and top 112 (the band: title text centred in the top 96 px, 48 logical).</summary>
    public const string PopupFrame = "Sprites/UI/popup_frame.png";

    /// <summary>Dark translucent screen shade drawn stretched over the whole screen under a panel, 8x8, one colour (alpha about 60%).</summary>
    public const string ScreenShade = "Sprites/UI/screen_shade.png";

    /// <summary>Small HUD pill behind the score or level number, 160x80 (80x40 logical), nine-slice border 38.</summary>
    public const string HudPill = "Sprites/UI/hud_pill.png";

    // Icons: white glyphs on transparent, 96x96 (48 logical), glyph within the middle 72 px; tint or lay on ButtonRound.

    /// <summary>Speaker with sound waves, 96x96.</summary>
    public const string IconSoundOn = "Sprites/UI/icon_sound_on.png";

    /// <summary>Speaker with a cross instead of waves, 96x96.</summary>
    public const string IconSoundOff = "Sprites/UI/icon_sound_off.png";

    /// <summary>Share: three linked dots, 96x96.</summary>
    public const string IconShare = "Sprites/UI/icon_share.png";

    /// <summary>Rate: a five-pointed star, 96x96.</summary>
    public const string IconRate = "Sprites/UI/icon_rate.png";

    /// <summary>Pause: two upright bars, 96x96.</summary>
    public const string IconPause = "Sprites/UI/icon_pause.png";

    /// <summary>Play / resume: a right-pointing triangle, 96x96.</summary>
    public const string IconPlay = "Sprites/UI/icon_play.png";

    /// <summary>Home: a house, 96x96.</summary>
    public const string IconHome = "Sprites/UI/icon_home.png";

    /// <summary>Restart: a circular arrow, 96x96.</summary>
    public const string IconRestart = "Sprites/UI/icon_restart.png";

    /// <summary>Next: a triangle with a bar (skip forward), 96x96.</summary>
    public const string IconNext = "Sprites/UI/icon_next.png";

    /// <summary>Back: a left-pointing arrow, 96x96.</summary>
    public const string IconBack = "Sprites/UI/icon_back.png";

    /// <summary>Lock: a padlock, 96x96; also laid on LevelLocked.</summary>
    public const string IconLock = "Sprites/UI/icon_lock.png";

    /// <summary>Close: a diagonal cross, 96x96.</summary>
    public const string IconClose = "Sprites/UI/icon_close.png";

    /// <summary>Settings: a cog wheel, 96x96.</summary>
    public const string IconSettings = "Sprites/UI/icon_settings.png";

    // Level selection.

    /// <summary>Gold filled star with a dark outline, 64x64 (32 logical).</summary>
    public const string StarFilled = "Sprites/UI/star_filled.png";

    /// <summary>Empty star: outline only, dim fill, 64x64 (32 logical); same outline as the filled one, so shape and brightness tell them apart.</summary>
    public const string StarEmpty = "Sprites/UI/star_empty.png";

    /// <summary>Locked level: flat grey rounded square, no gloss, 160x160 (80 logical); lay IconLock on it instead of the number.</summary>
    public const string LevelLocked = "Sprites/UI/level_locked.png";

    /// <summary>Unlocked level: glossy blue rounded square with a light rim, 160x160 (80 logical); the number is drawn on it.</summary>
    public const string LevelUnlocked = "Sprites/UI/level_unlocked.png";

    /// <summary>Current level: warm glossy square with a thick white ring and an outer glow, 160x160 (80 logical; the glow reaches the edge, the square is the same size as the others); draw its number in dark ink.</summary>
    public const string LevelCurrent = "Sprites/UI/level_current.png";

    // Screens and effects.

    /// <summary>Menu background: portrait gradient with soft bubbles, 540x960, drawn stretched over the 540x960 logical screen.</summary>
    public const string MenuBackground = "Sprites/UI/menu_background.png";

    /// <summary>Ready burst ring: a soft bright ring on transparent, 320x320 (160 logical), drawn growing and fading behind "READY?" / "GO!".</summary>
    public const string ReadyRing = "Sprites/UI/ready_ring.png";

    // Nine-slice borders in texture pixels, for the frames above.

    /// <summary>Both button frames, all four sides.</summary>
    public const int ButtonSlice = 56;

    /// <summary>Panel, all four sides; also the popup frame's left, right and bottom.</summary>
    public const int PanelSlice = 64;

    /// <summary>The popup frame's top border, which holds its title band.</summary>
    public const int PopupSliceTop = 112;

    /// <summary>HUD pill, all four sides.</summary>
    public const int HudPillSlice = 38;
}
