/*
 * Splits the argument array in a single pass; afterwards the result is only read, by position for
 * words and by name for options. Names match exactly, case included.
 */
namespace QEX.Publish;

/// <summary>A command line as words (in order) and "--name value" options; "--dry-run" and "--all" take no value.</summary>
internal sealed class CommandOptions
{
    /// <summary>
    /// An option listed here leaves the next argument alone: in "--all server ls", "server" stays
    /// word 0 instead of becoming the value of "--all".
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--dry-run", "--all" };
    private readonly List<string> _words = new();
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    public static CommandOptions Parse(IReadOnlyList<string> args)
    {
        var parsed = new CommandOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) parsed._words.Add(arg);
            else if (Flags.Contains(arg)) parsed._options[arg] = null;
            else parsed._options[arg] = i + 1 < args.Count ? args[++i] : null;
        }
        return parsed;
    }

    public string? Word(int index) => index < _words.Count ? _words[index] : null;

    public string Required(int index, string name) => Word(index) ?? throw new ArgumentException(name + " is missing", name);

    public bool Has(string option) => _options.ContainsKey(option);

    public string? Value(string option) => _options.GetValueOrDefault(option);
}
