using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

public sealed partial class RaylibBackend
{
    private readonly Dictionary<int, Clip> clips = [];
    // Every source of a scene holds a voice; the room is made before play, so a source that first
    // plays in the middle of a game (the fifth pop of a long burst) costs the heap nothing.
    private const int VoiceRoom = 128;
    private readonly Dictionary<int, Voice> voices = new(VoiceRoom);
    private int nextClipId = 1;
    private int nextVoiceId = 1;
    private bool audioReady;

    public SoundHandle LoadSound(string path, bool streamed)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Sound file not found.", path);
        }

        var clip = new Clip(path, streamed);
        if (!audioReady)
        {
            // Silent, but the game still times things by clip lengths.
            var wave = LoadWave(path);
            bool valid = IsWaveValid(wave);
            clip.Length = valid ? (float)wave.SampleCount / wave.SampleRate : 0f;
            UnloadWave(wave);
            ThrowIfUnreadable(valid, path);
        }
        else if (streamed)
        {
            // Each voice opens its own stream; this one only tells the length.
            var music = LoadMusicStream(path);
            bool valid = IsMusicValid(music);
            clip.Length = valid ? GetMusicTimeLength(music) : 0f;
            UnloadMusicStream(music);
            ThrowIfUnreadable(valid, path);
        }
        else
        {
            clip.Sound = Raylib.LoadSound(path);
            ThrowIfUnreadable(IsSoundValid(clip.Sound), path);
            clip.Length = (float)clip.Sound.FrameCount / clip.Sound.Stream.SampleRate;
        }

        int id = nextClipId++;
        clips.Add(id, clip);
        return new SoundHandle(id);
    }

    public float GetSoundLength(SoundHandle sound) => clips.TryGetValue(sound.Id, out var clip) ? clip.Length : 0f;

    public VoiceHandle CreateVoice(SoundHandle sound)
    {
        if (!clips.TryGetValue(sound.Id, out var clip))
        {
            throw new ArgumentException("Unknown sound.", nameof(sound));
        }

        var voice = new Voice(clip);
        if (audioReady && clip.Streamed)
        {
            voice.Music = LoadMusicStream(clip.Path);
        }
        else if (audioReady)
        {
            // An alias shares the clip's samples but plays on its own, so shots can overlap.
            voice.Alias = LoadSoundAlias(clip.Sound);
        }

        int id = nextVoiceId++;
        voices.Add(id, voice);
        return new VoiceHandle(id);
    }

    public void DestroyVoice(VoiceHandle voice)
    {
        if (voices.Remove(voice.Id, out var v))
        {
            Unload(v);
        }
    }

    public void PlayVoice(VoiceHandle voice, bool loop)
    {
        ref var v = ref Audible(voice);
        if (Unsafe.IsNullRef(ref v))
        {
            return;
        }

        v.Looping = loop;
        v.Paused = false;
        if (v.Clip.Streamed)
        {
            v.Music.Looping = loop;
            StopMusicStream(v.Music); // plays from the start, like a sound does
            PlayMusicStream(v.Music);
        }
        else
        {
            PlaySound(v.Alias);
        }
    }

    public void StopVoice(VoiceHandle voice)
    {
        ref var v = ref Audible(voice);
        if (Unsafe.IsNullRef(ref v))
        {
            return;
        }

        v.Looping = false;
        v.Paused = false;
        if (v.Clip.Streamed)
        {
            StopMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Alias);
        }
    }

    public void PauseVoice(VoiceHandle voice)
    {
        ref var v = ref Audible(voice);
        if (Unsafe.IsNullRef(ref v) || !IsPlaying(v))
        {
            return;
        }

        v.Paused = true;
        if (v.Clip.Streamed)
        {
            PauseMusicStream(v.Music);
        }
        else
        {
            PauseSound(v.Alias);
        }
    }

    public void ResumeVoice(VoiceHandle voice)
    {
        ref var v = ref Audible(voice);
        if (Unsafe.IsNullRef(ref v) || !v.Paused)
        {
            return;
        }

        v.Paused = false;
        if (v.Clip.Streamed)
        {
            ResumeMusicStream(v.Music);
        }
        else
        {
            ResumeSound(v.Alias);
        }
    }

    public void SetVoiceVolume(VoiceHandle voice, float volume)
    {
        ref var v = ref Audible(voice);
        if (Unsafe.IsNullRef(ref v))
        {
            return;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Clip.Streamed)
        {
            SetMusicVolume(v.Music, volume);
        }
        else
        {
            SetSoundVolume(v.Alias, volume);
        }
    }

    public bool IsVoicePlaying(VoiceHandle voice)
    {
        ref var v = ref Audible(voice);
        return !Unsafe.IsNullRef(ref v) && IsPlaying(v);
    }

    public void UpdateAudio()
    {
        if (!audioReady)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            if (v.Clip.Streamed)
            {
                UpdateMusicStream(v.Music);
            }
            else if (v.Looping && !v.Paused && !IsSoundPlaying(v.Alias))
            {
                PlaySound(v.Alias); // raylib sounds do not loop by themselves
            }
        }
    }

    private void OpenAudio()
    {
        // A machine without a sound device is normal (servers, CI); raylib's and ALSA's complaints are noise there.
        SetTraceLogLevel(TraceLogLevel.None);
        AlsaErrors.Muted(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Without a device the game runs silent; Describe says so in the log's first line.
        audioReady = IsAudioDeviceReady();
    }

    private void CloseAudio()
    {
        foreach (var v in voices.Values)
        {
            Unload(v);
        }

        voices.Clear();
        foreach (var clip in clips.Values)
        {
            if (audioReady && !clip.Streamed)
            {
                UnloadSound(clip.Sound);
            }
        }

        clips.Clear();
        if (audioReady)
        {
            CloseAudioDevice();
            audioReady = false;
        }
    }

    private void Unload(in Voice v)
    {
        if (!audioReady)
        {
            return;
        }

        if (v.Clip.Streamed)
        {
            UnloadMusicStream(v.Music);
        }
        else
        {
            UnloadSoundAlias(v.Alias);
        }
    }

    // The voice kept for a handle, to change in place; a null ref when it is gone or the game is silent.
    private ref Voice Audible(VoiceHandle voice) =>
        ref audioReady ? ref CollectionsMarshal.GetValueRefOrNullRef(voices, voice.Id) : ref Unsafe.NullRef<Voice>();

    private static bool IsPlaying(in Voice v) => v.Clip.Streamed ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Alias) || (v.Looping && !v.Paused);

    private static void ThrowIfUnreadable(bool valid, string path)
    {
        if (!valid)
        {
            throw new InvalidDataException($"Not a sound file raylib can read: {path}");
        }
    }

    private sealed class Clip(string path, bool streamed)
    {
        public string Path { get; } = path;
        public bool Streamed { get; } = streamed;
        public float Length { get; set; }
        public Sound Sound;
    }

    // Kept by value in the voices' table: making one in play allocates nothing.
    private struct Voice(Clip clip)
    {
        public readonly Clip Clip = clip;
        public bool Looping;
        public bool Paused;
        public Sound Alias;
        public Music Music;
    }
}
