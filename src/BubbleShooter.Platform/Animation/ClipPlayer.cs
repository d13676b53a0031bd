using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>What a clip track drives on its node.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalScaleX,
    LocalScaleY,
    RotationZ,

    /// <summary>The alpha of the node's sprite renderer tint.</summary>
    Alpha,

    /// <summary>Anything else, through the track's own setter (a panel's fade, a child's scale).</summary>
    Custom,
}

/// <summary>Keyed values of one property over a clip's time, blended linearly.</summary>
public sealed class ClipTrack(ClipProperty property, params (float Time, float Value)[] keys)
{
    public ClipProperty Property { get; } = property;

    /// <summary>Where a custom track's value goes.</summary>
    public Action<float>? Setter { get; init; }
    public (float Time, float Value)[] Keys { get; } = [.. keys.OrderBy(k => k.Time)];

    public float Evaluate(float t)
    {
        if (Keys.Length == 0)
        {
            return 0;
        }

        if (t <= Keys[0].Time)
        {
            return Keys[0].Value;
        }

        for (int k = 1; k < Keys.Length; k++)
        {
            if (t <= Keys[k].Time)
            {
                var (t0, v0) = Keys[k - 1];
                var (t1, v1) = Keys[k];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }

        return Keys[^1].Value;
    }
}

/// <summary>A named animation: tracks over a length of time and operations called at set times.</summary>
public sealed class Clip
{
    public const float FrameRate = 60f;

    public Clip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<ClipTrack> Tracks { get; } = [];
    public List<(float Time, Action Action)> Events { get; } = [];

    public Clip Track(ClipProperty property, params (float Time, float Value)[] keys)
    {
        Tracks.Add(new ClipTrack(property, keys));
        return this;
    }

    /// <summary>A track whose value is handed to a setter each frame the clip plays.</summary>
    public Clip Track(Action<float> setter, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(setter);
        Tracks.Add(new ClipTrack(ClipProperty.Custom, keys) { Setter = setter });
        return this;
    }

    /// <summary>Calls an operation when playback passes the given time.</summary>
    public Clip At(float time, Action action)
    {
        Events.Add((time, action));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Calls an operation at the given frame of a 60 fps clip.</summary>
    public Clip AtFrame(int frame, Action action) => At(frame / FrameRate, action);
}

/// <summary>Plays named clips on its node in game time or real time.</summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private float time;

    /// <summary>Real time keeps clips running while the game is paused (panels, curtains).</summary>
    public bool UseRealTime { get; set; }

    public Clip? Current { get; private set; }
    public bool IsPlaying => Current != null;
    public float PlaybackTime => time;

    public ClipPlayer Add(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Length of a clip in seconds; 0 for an unknown name.</summary>
    public float GetLength(string name) => clips.TryGetValue(name, out var c) ? c.Length : 0;

    /// <summary>Starts a clip from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Engine.Log.Error($"Clip '{name}' is not on '{Node.Name}'.");
            return;
        }

        Current = clip;
        time = 0;
        Apply(clip, 0);
        FireEvents(clip, -1, 0);
    }

    /// <summary>Plays a clip (adding it first when it is new here) and answers its length.</summary>
    public float Play(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clips.ContainsKey(clip.Name))
        {
            Add(clip);
        }

        Play(clip.Name);
        return clip.Length;
    }

    public void Stop() => Current = null;

    protected override void Update()
    {
        var clip = Current;
        if (clip == null)
        {
            return;
        }

        float dt = UseRealTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        float before = time;
        time += dt;
        if (time >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0)
            {
                FireEvents(clip, before, clip.Length);
                time %= clip.Length;
                Apply(clip, time);
                FireEvents(clip, -1, time);
                return;
            }

            time = clip.Length;
            Apply(clip, time);
            Current = null;
            FireEvents(clip, before, time);
            return;
        }

        Apply(clip, time);
        FireEvents(clip, before, time);
    }

    private void Apply(Clip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            float v = track.Evaluate(t);
            var tr = Transform;
            switch (track.Property)
            {
                case ClipProperty.LocalPositionX:
                    tr.LocalPosition = tr.LocalPosition with { X = v };
                    break;
                case ClipProperty.LocalPositionY:
                    tr.LocalPosition = tr.LocalPosition with { Y = v };
                    break;
                case ClipProperty.LocalScaleX:
                    tr.LocalScale = tr.LocalScale with { X = v };
                    break;
                case ClipProperty.LocalScaleY:
                    tr.LocalScale = tr.LocalScale with { Y = v };
                    break;
                case ClipProperty.RotationZ:
                    tr.LocalEulerAngles = new Vector3(tr.LocalEulerAngles.X, tr.LocalEulerAngles.Y, v);
                    break;
                case ClipProperty.Custom:
                    track.Setter?.Invoke(v);
                    break;
                case ClipProperty.Alpha:
                    if (GetComponent<SpriteRenderer>() is { } sr)
                    {
                        sr.Color = sr.Color with { A = v };
                    }

                    break;
            }
        }
    }

    // Events in (from, to]; a clip that was replaced by an event stops firing its own.
    private void FireEvents(Clip clip, float from, float to)
    {
        foreach (var (at, action) in clip.Events)
        {
            if (at > from && at <= to && (Current == clip || Current == null))
            {
                action();
            }
        }
    }
}
