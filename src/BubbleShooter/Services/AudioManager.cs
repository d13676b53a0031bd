/*
 * Plays one looping background tune and short sound effects, with music and sound switches kept in
 * Prefs. At start the stored switches are applied to the music source's mute flag and the listener
 * volume; later toggles go through the same two methods, which also write the new state back to
 * Prefs. Button and error clips share one source, while the swoosh, win and game-over clips are
 * played at the camera's position. Callers reach the component through its singleton, which it
 * claims in Awake and releases in OnDestroy.
 */
using BubbleShooter.Platform;

namespace BubbleShooter.Services;

/// <summary>The background tune.</summary>
public enum BGMusicType
{
    MENU = 0,
    GAME = 1,
}

/// <summary>
/// Plays the music and the interface effects and applies the sound and music switches. The
/// sound switch drives the listener volume; the music ignores the listener and obeys only its
/// own mute flag.
/// </summary>
public sealed class AudioManager : Component
{
    public AudioSource? musicSource;
    public AudioSource? soundsSource;
    public AudioClip? bgMusicMenu;
    public AudioClip? bgMusicGame;
    public AudioClip? btnSound;
    public AudioClip? swooshSound;
    public AudioClip? gameWinSound;
    public AudioClip? gameOverSound;
    public AudioClip? errorSound;
    public float menuMusicVolume = 1f;
    public float gameMusicVolume = 1f;

    public static AudioManager? Instance => Singleton.Of<AudioManager>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void Start()
    {
        // A component that does not hold the singleton stops here, so it neither changes the
        // shared listener volume nor writes to Prefs.
        if (Instance != this)
        {
            return;
        }

        if (musicSource != null)
        {
            // Switching sound off sets the listener volume to 0, which would silence the music too
            // without this flag.
            musicSource.IgnoreListenerVolume = true;
            musicSource.IgnoreListenerPause = true;
        }

        // Without Prefs both switches count as on.
        EnableMusic(Prefs.Instance?.IsMusicOn ?? true);
        EnableSound(Prefs.Instance?.IsSoundOn ?? true);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>Starts a tune from its beginning; the music follows the sound switch each time.</summary>
    public void SetBGMusic(BGMusicType type)
    {
        EnableMusic(Prefs.Instance?.IsSoundOn ?? true);
        if (musicSource == null)
        {
            return;
        }

        // Either tune's own volume replaces one set earlier through SetBGMusicVolume.
        switch (type)
        {
            case BGMusicType.MENU:
                musicSource.Clip = bgMusicMenu;
                musicSource.Volume = menuMusicVolume;
                break;
            case BGMusicType.GAME:
                musicSource.Clip = bgMusicGame;
                musicSource.Volume = gameMusicVolume;
                break;
        }

        musicSource.Loop = true;
        musicSource.Play();
    }

    public void StopBGMusic() => musicSource?.Stop();

    public void PauseBGMusic() => musicSource?.Pause();

    public void ResumeBGMusic() => musicSource?.UnPause();

    public void SetBGMusicVolume(float volume)
    {
        if (musicSource != null)
        {
            musicSource.Volume = volume;
        }
    }

    public void MuteBGMusic()
    {
        if (musicSource != null)
        {
            musicSource.Mute = true;
        }
    }

    public void UnmuteBGMusic()
    {
        if (musicSource != null)
        {
            musicSource.Mute = false;
        }
    }

    /// <summary>
    /// Changes only the mute flag and the stored switch; the clip, its volume and playback are left
    /// alone.
    /// </summary>
    public void EnableMusic(bool enable)
    {
        if (enable)
        {
            UnmuteBGMusic();
        }
        else
        {
            MuteBGMusic();
        }

        if (Prefs.Instance is { } prefs)
        {
            prefs.IsMusicOn = enable;
        }
    }

    public void EnableSound(bool enable)
    {
        Engine.Audio.ListenerVolume = enable ? 1f : 0f;
        if (Prefs.Instance is { } prefs)
        {
            prefs.IsSoundOn = enable;
        }
    }

    /// <summary>
    /// The current state is read from Prefs, not from the listener volume; with no Prefs it reads
    /// as on, so the result is off.
    /// </summary>
    public void ToggleSound() => EnableSound(!(Prefs.Instance?.IsSoundOn ?? true));

    public void ToggleMusic() => EnableMusic(!(Prefs.Instance?.IsMusicOn ?? true));

    public void PlayBtnSound() => PlayOnSoundsSource(btnSound);

    public void PlayErrorSound() => PlayOnSoundsSource(errorSound);

    public void PlaySwooshSound() => PlayAtCamera(swooshSound);

    public void PlayGameWinSound() => PlayAtCamera(gameWinSound);

    public void PlayGameOverSound() => PlayAtCamera(gameOverSound);

    // Clicks and errors share one source, so a new one cuts off the last.
    private void PlayOnSoundsSource(AudioClip? clip)
    {
        if (soundsSource == null || clip == null)
        {
            return;
        }

        soundsSource.Stop();
        soundsSource.Clip = clip;
        soundsSource.Play();
    }

    private void PlayAtCamera(AudioClip? clip)
    {
        // The camera position is two-dimensional, so z is filled with 0: a camera at (3, 2) plays
        // the clip at (3, 2, 0).
        var c = Engine.Camera.Position;
        Engine.Audio.PlayClipAtPoint(clip, new System.Numerics.Vector3(c, 0));
    }
}
