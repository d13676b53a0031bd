using System.Text;

namespace BubbleShooter.Host;

/// <summary>One option of the command line: a switch, or a name followed by one value.</summary>
/// <param name="Name">The option as typed, with its two dashes.</param>
/// <param name="ValueName">What the value is, for the help text; null for a switch.</param>
internal sealed record CommandOption(string Name, string? ValueName, string Description, string? DefaultShown = null, bool Hidden = false)
{
    public bool TakesValue => ValueName != null;
}

/// <summary>
/// What the command line said: the options given (a switch has no value), the mistakes in the
/// order met, and whether help or the version was asked for. Reading it never throws.
/// </summary>
internal sealed class CommandLine
{
    public const string HelpHint = "Run with --help to see the options.";

    private static readonly string[] HelpNames = ["--help", "-h", "-?"];
    private readonly Dictionary<string, string?> given = new(StringComparer.Ordinal);

    private CommandLine()
    {
    }

    public List<string> Errors { get; } = [];
    public bool HelpAsked { get; private set; }
    public bool VersionAsked { get; private set; }

    /// <summary>Reads the arguments against the options: "--name value", "--name=value", or "--name" for a switch.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlyList<CommandOption> options)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(options);
        var line = new CommandLine();
        for (int k = 0; k < args.Count; k++)
        {
            string arg = args[k];
            if (Array.IndexOf(HelpNames, arg) >= 0)
            {
                line.HelpAsked = true;
                continue;
            }

            if (arg == "--version")
            {
                line.VersionAsked = true;
                continue;
            }

            int equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            string name = equals > 0 ? arg[..equals] : arg;
            var option = Find(options, name);
            if (option == null)
            {
                line.Errors.Add($"Unrecognized command or argument '{arg}'.");
                continue;
            }

            string? value = null;
            if (option.TakesValue)
            {
                if (equals > 0)
                {
                    value = arg[(equals + 1)..];
                }
                else if (k + 1 < args.Count && !LooksLikeOption(args[k + 1]))
                {
                    // A value may start with one dash: "--aim -30" turns the launcher right.
                    value = args[++k];
                }
                else if (k + 1 < args.Count)
                {
                    // "--data-dir --headless" forgot the folder; it does not name a folder "--headless".
                    // The option's word is read as an option of its own next.
                    line.Errors.Add($"{option.Name} needs a value ({option.ValueName}), not the option '{args[k + 1]}' (write {option.Name}={args[k + 1]} for a value that starts so).");
                    continue;
                }
                else
                {
                    line.Errors.Add($"{option.Name} needs a value ({option.ValueName}).");
                    continue;
                }
            }
            else if (equals > 0)
            {
                line.Errors.Add($"{option.Name} is a switch and takes no value.");
                continue;
            }

            if (!line.given.TryAdd(option.Name, value))
            {
                line.Errors.Add($"{option.Name} is given more than once.");
            }
        }

        return line;
    }

    /// <summary>Whether the option was on the command line.</summary>
    public bool Has(string name) => given.ContainsKey(name);

    /// <summary>The value typed for the option, or null when it was not given.</summary>
    public string? Value(string name) => given.GetValueOrDefault(name);

    /// <summary>The help text: what the program is, how to call it, every option that is not hidden.</summary>
    public static string Help(string description, string program, IReadOnlyList<CommandOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rows = new List<(string Left, string Right)>();
        foreach (var o in options)
        {
            if (!o.Hidden)
            {
                rows.Add((o.TakesValue ? $"{o.Name} <{o.ValueName}>" : o.Name, o.DefaultShown != null ? $"{o.Description} [default: {o.DefaultShown}]" : o.Description));
            }
        }

        rows.Add(("-?, -h, --help", "Show help and usage information"));
        rows.Add(("--version", "Show version information"));
        int width = rows.Max(r => r.Left.Length) + 2;
        var sb = new StringBuilder();
        sb.Append("Description:\n  ").Append(description).Append("\n\nUsage:\n  ").Append(program).Append(" [options]\n\nOptions:\n");
        foreach (var (left, right) in rows)
        {
            sb.Append("  ").Append(left.PadRight(width)).Append(right).Append('\n');
        }

        return sb.ToString();
    }

    private static bool LooksLikeOption(string word) =>
        word.StartsWith("--", StringComparison.Ordinal) || Array.IndexOf(HelpNames, word) >= 0;

    private static CommandOption? Find(IReadOnlyList<CommandOption> options, string name)
    {
        foreach (var o in options)
        {
            if (o.Name == name)
            {
                return o;
            }
        }

        return null;
    }
}
