using System.Globalization;
using System.Text.Json;

namespace QEX.DevBackend;

/// <summary>
/// A command's parameters as the wire carries them: texts, with a missing text sent as the four letters null;
/// numbers in decimal; bools as "True" or "False"; records and lists as JSON. Anything else reads as missing.
/// </summary>
public sealed class ParameterReader(string?[] parameters)
{
    public int Count => parameters.Length;

    public string? Text(int index)
    {
        var value = index < parameters.Length ? parameters[index] : null;
        return value == "null" ? null : value;
    }

    public int? Int(int index) =>
        int.TryParse(Text(index), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    public long? Long(int index) =>
        long.TryParse(Text(index), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    public bool? Bool(int index) => Text(index) switch
    {
        { } text when text.Equals("True", StringComparison.OrdinalIgnoreCase) => true,
        { } text when text.Equals("False", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };

    public T? Json<T>(int index) where T : class
    {
        if (Text(index) is not { } text) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, BackendWire.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
