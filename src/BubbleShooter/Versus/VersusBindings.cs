using BubbleShooter.Platform;

namespace BubbleShooter.Versus;

/// <summary>What a versus player's keys do.</summary>
public enum VersusAction
{
    Left,
    Right,
    Fire,
    Swap,
}

/// <summary>
/// The keys of both versus players, kept in the settings store as key names ("Versus.P1.Fire" = "W").
/// A stored name that is unknown, or already taken by another action, falls back to the default.
/// </summary>
public sealed class VersusBindings
{
    public const int Actions = 4;

    private static readonly Key[][] Defaults =
    [
        [Key.A, Key.D, Key.W, Key.S],
        [Key.Left, Key.Right, Key.Up, Key.Down],
    ];

    // Keys a player may bind: the ones the backend reads that no other part of the game claims in play.
    public static readonly Key[] Bindable =
    [
        Key.A, Key.D, Key.W, Key.S, Key.Q, Key.E, Key.F, Key.I, Key.J, Key.K, Key.L, Key.O,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter,
    ];

    private readonly Key[][] keys = [[.. Defaults[0]], [.. Defaults[1]]];

    public Key Get(int player, VersusAction action) => keys[player][(int)action];

    /// <summary>The bindings in the store, defaults where a name is missing or unknown; a key stored twice keeps its first action.</summary>
    public static VersusBindings Load(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var b = new VersusBindings();
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < Actions; a++)
            {
                var name = store.GetString(StoreKey(p, (VersusAction)a), "");
                if (name.Length is > 0 and <= 16 && Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key.ToString() == name && Array.IndexOf(Bindable, key) >= 0)
                {
                    b.keys[p][a] = key;
                }
            }
        }

        // A hand-edited file may name one key twice: the later action gets its default, or else a free key.
        var used = new HashSet<Key>();
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < Actions; a++)
            {
                if (!used.Add(b.keys[p][a]))
                {
                    var fallback = Defaults[p][a];
                    b.keys[p][a] = used.Contains(fallback) || b.Count(fallback) > 0
                        ? Bindable.First(k => !used.Contains(k) && b.Count(k) == 0)
                        : fallback;
                    used.Add(b.keys[p][a]);
                }
            }
        }

        return b;
    }

    /// <summary>
    /// Binds the key to the action and stores it; an action that held the key before takes this
    /// action's old key, so every key still does exactly one thing.
    /// </summary>
    public void Bind(KeyValueStore store, int player, VersusAction action, Key key)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (Array.IndexOf(Bindable, key) < 0)
        {
            throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        }

        var old = keys[player][(int)action];
        if (Owner(key) is { } owner)
        {
            keys[owner.Player][owner.Action] = old;
            store.SetString(StoreKey(owner.Player, (VersusAction)owner.Action), old.ToString());
        }

        keys[player][(int)action] = key;
        store.SetString(StoreKey(player, action), key.ToString());
    }

    public static string StoreKey(int player, VersusAction action) => $"Versus.P{player + 1}.{action}";

    /// <summary>How a key reads on screen.</summary>
    public static string Label(Key key) => key switch
    {
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        _ => key.ToString(),
    };

    private (int Player, int Action)? Owner(Key key)
    {
        for (int p = 0; p < 2; p++)
        {
            for (int a = 0; a < Actions; a++)
            {
                if (keys[p][a] == key)
                {
                    return (p, a);
                }
            }
        }

        return null;
    }

    private int Count(Key key) => keys[0].Count(k => k == key) + keys[1].Count(k => k == key);
}
