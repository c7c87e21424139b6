using System.Text;
using Code.CommonUtil;

namespace Code;

/// <summary>
/// Command-line options: "-name" followed by its value unless the next argument is itself an option.
/// Keys are lower-cased, and so are values other than addresses and paths; an option given twice makes
/// every read fail, so start-up checks the line first with <see cref="TryReadArgs"/>.
/// </summary>
public static class CommandlineHelper
{
    private static Dictionary<string, string?>? _args;
    private static ArgumentException? _failure;
    private static string[]? _source;

    public static bool HasArg(string key)
    {
        ReadArgs();
        return _args!.ContainsKey("-" + key.ToLowerInvariant());
    }

    /// <summary>The value of an option that was given; throws <see cref="KeyNotFoundException"/> otherwise.</summary>
    public static string? GetArg(string key)
    {
        ReadArgs();
        return _args!["-" + key.ToLowerInvariant()];
    }

    /// <summary>Builds the table; false, with the error already logged, when the line is not valid.</summary>
    public static bool TryReadArgs(out string? error)
    {
        try
        {
            ReadArgs();
            error = null;
            return true;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    public static void ReadArgs()
    {
        if (_args != null) return;
        if (_failure != null) throw _failure;

        var argv = _source ?? Environment.GetCommandLineArgs();
        var table = new Dictionary<string, string?>();
        for (var i = 1; i < argv.Length; i++)
        {
            var arg = argv[i].ToLowerInvariant();
            if (!arg.StartsWith('-')) continue;
            string? value = null;
            if (i + 1 < argv.Length && !argv[i + 1].StartsWith('-')) value = ValueText(argv[i + 1]);
            if (!table.TryAdd(arg, value))
            {
                _failure = new ArgumentException($"Command-line option '{arg}' is given more than once.", nameof(argv));
                SDebug.LogError(_failure.Message);
                throw _failure;
            }
        }

        _args = table;
        var text = new StringBuilder("Commandline args:");
        foreach (var (k, v) in table) text.Append('\n').Append(k).Append(": ").Append(v);
        SDebug.LogInfo(text.ToString());
    }

    /// <summary>Addresses and paths (any value with a slash or a backslash) keep their case; other values are lower-cased.</summary>
    private static string ValueText(string value) =>
        value.AsSpan().IndexOfAny('/', '\\') >= 0 ? value : value.ToLowerInvariant();

    /// <summary>Replaces the process arguments (the first is the program path) and forgets the table.</summary>
    internal static void UseArguments(string[]? argv)
    {
        _source = argv;
        _args = null;
        _failure = null;
    }
}
