/*
 * Turns a JSON array of number arrays into an AnimationCurve for reading only; ContentRecordJson
 * adds it to the serializer options with which it reads records.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using QEX.Engine.Animation;

namespace Code.Resource;

/// <summary>Reads a curve of the content: a list of keys, each [time, value] or [time, value, inTangent, outTangent].</summary>
public sealed class CurveKeys : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var keys = JsonSerializer.Deserialize<float[][]>(ref reader) ?? throw new JsonException("A curve is a list of keys.");
        // The key's length picks the constructor: [0, 1] is time 0 with value 1, and [0, 1, 0, 2]
        // adds tangents 0 and 2. Select is lazy, so a key of three numbers throws only when
        // ToArray runs.
        var frames = keys.Select(k => k.Length switch
        {
            2 => new Keyframe(k[0], k[1]),
            4 => new Keyframe(k[0], k[1], k[2], k[3]),
            _ => throw new JsonException("A curve key is [time, value] or [time, value, inTangent, outTangent]."),
        });
        return new AnimationCurve(frames.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options) => throw new NotSupportedException();
}
