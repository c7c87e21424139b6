using System.Globalization;

namespace Code.WebSocket;

/// <summary>Parameters to and from their wire texts.</summary>
public static class WebSocketParameterCodec
{
    /// <summary>Texts verbatim, numbers and bools in plain invariant form, anything else (null included) as JSON.</summary>
    public static string ToText(object? value) => value switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => JsonHelper.ToJson(value),
    };

    public static string[] ToTexts(object?[]? values)
    {
        if (values == null) return [];
        var texts = new string[values.Length];
        for (var i = 0; i < values.Length; i++) texts[i] = ToText(values[i]);
        return texts;
    }

    /// <summary>
    /// Parameter <paramref name="index"/> as T; a missing element gives T's empty value. A missing array, a
    /// null element for a number or bool, or a text that does not parse throws.
    /// </summary>
    public static T Decode<T>(string?[]? parameters, int index)
    {
        if (parameters == null) throw new FormatException("The message has no parameters array.");
        if (parameters.Length <= index) return default!;
        var value = Utils.DeserializeParameter(parameters[index], typeof(T));
        if (value == null)
        {
            if (default(T) != null) throw new FormatException($"Parameter {index} is null but {typeof(T).Name} needs a value.");
            return default!;
        }
        return (T)value;
    }
}
