/*
 * Receives one JSON message from the viewer as a flat set of nullable fields, so a key left out
 * stays null and differs from one sent as 0 or false. TryParse checks only that the text parses
 * and names a type; which fields that type needs is left to the caller, who can test numbers with
 * IsFinite.
 */
using System.Text.Json;

namespace Code.Replay.Bridge;

/// <summary>A command sent by the viewer; every key but <see cref="type"/> is optional.</summary>
public class ReplayBridgeCommand
{
    /// <summary>Request id, echoed in "ack" and "error".</summary>
    public int? id;
    public string? type;
    public bool? playing;
    public long? tick;
    public double? seconds;
    public double? progress;
    public float? speed;
    public string? mode;
    public int? playerIndex;
    public float? x;
    public float? y;
    public float? u;
    public float? v;
    public float? dx;
    public float? dy;
    public float? orthoSize;
    public bool? visible;
    public bool? enabled;

    /// <summary>
    /// On return exactly one of command and error is set. Only a JsonException becomes an error
    /// text; other exceptions pass through.
    /// </summary>
    public static bool TryParse(string? json, out ReplayBridgeCommand? command, out string? error)
    {
        command = null;
        error = null;
        if (string.IsNullOrEmpty(json))
        {
            error = "empty command";
            return false;
        }
        // Parsed into a local first, so command stays null when the type is missing.
        ReplayBridgeCommand? parsed;
        try
        {
            parsed = JsonHelper.FromJson<ReplayBridgeCommand>(json);
        }
        catch (JsonException e)
        {
            error = "invalid json: " + e.Message;
            return false;
        }
        if (parsed == null)
        {
            error = "empty command";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.type))
        {
            error = "missing field: type";
            return false;
        }
        command = parsed;
        return true;
    }

    public static bool IsFinite(float value) => float.IsFinite(value);

    public static bool IsFinite(double value) => double.IsFinite(value);
}
