/*
 * Splits a binding string into a device layout and a control name, and tests devices against the
 * layout, where null stands for any device.
 */
namespace QEX.Engine.Input;

/// <summary>A binding's control path: "&lt;Layout&gt;/control" or "*/control" for any device.</summary>
public readonly record struct InputBindingPath(string? Layout, string Control)
{
    public static bool TryParse(string path, out InputBindingPath result)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.StartsWith("*/", StringComparison.Ordinal))
        {
            if (path.Length <= 2) return false;
            result = new InputBindingPath(null, path[2..]);
            return true;
        }
        if (path[0] != '<') return false;
        var close = path.IndexOf('>');
        // Rejects a missing '>', an empty layout and an empty control. For "<Keyboard>/w", close
        // is 9 and the length 12, giving "Keyboard" and "w".
        if (close < 2 || close + 2 >= path.Length || path[close + 1] != '/') return false;
        result = new InputBindingPath(path[1..close], path[(close + 2)..]);
        return true;
    }

    public bool MatchesDevice(InputDevice device) => Layout == null || device.IsLayout(Layout);
}
