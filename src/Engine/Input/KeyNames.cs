/*
 * Turns a key into the control name and aliases that Keyboard registers for it, computing names in
 * the regular runs from the key's offset and deriving the others from the enum member's name.
 */
namespace QEX.Engine.Input;

/// <summary>The control names bindings use for keys: "w", "1", "upArrow", "leftShift", "escape".</summary>
internal static class KeyNames
{
    public static (string name, string[] aliases) ControlNames(Key key)
    {
        // Relies on A to Z being consecutive: Key.C has offset 2, and 'a' + 2 gives "c".
        if (key is >= Key.A and <= Key.Z) return (((char)('a' + (key - Key.A))).ToString(), Array.Empty<string>());
        if (key is >= Key.Digit1 and <= Key.Digit9)
        {
            var digit = ((char)('1' + (key - Key.Digit1))).ToString();
            return (digit, new[] { "digit" + digit });
        }
        if (key is >= Key.F1 and <= Key.F12) return ("f" + (key - Key.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Array.Empty<string>());
        if (key is >= Key.Numpad0 and <= Key.Numpad9) return ("numpad" + (key - Key.Numpad0).ToString(System.Globalization.CultureInfo.InvariantCulture), Array.Empty<string>());
        // Other keys only have their first letter lowered, so UpArrow gives "upArrow"; the keys
        // listed here also need an alias.
        return key switch
        {
            Key.Digit0 => ("0", new[] { "digit0" }),
            Key.Enter => ("enter", new[] { "return" }),
            Key.LeftCtrl => ("leftCtrl", new[] { "leftControl" }),
            Key.RightCtrl => ("rightCtrl", new[] { "rightControl" }),
            _ => (char.ToLowerInvariant(key.ToString()[0]) + key.ToString()[1..], Array.Empty<string>()),
        };
    }
}
