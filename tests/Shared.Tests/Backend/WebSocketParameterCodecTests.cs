/*
 * Pins the text form of RPC parameters in both directions, plus the JSON envelope that carries
 * them. ToText turns one value into one string, Decode reads the element at an index as a
 * requested type, and JsonHelper writes and reads the WebSocketRpc around them.
 */
using Code.ApiEntity;
using Code.WebSocket;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketParameterCodecTests
{
    /// <summary>
    /// Strings pass through without quotes, enums become their number, and collections and objects
    /// become compact JSON. A null value becomes the word "null".
    /// </summary>
    public static TheoryData<object?, string> Texts() => new()
    {
        { "abc", "abc" },
        { "", "" },
        { null, "null" },
        { true, "True" },
        { false, "False" },
        { -5, "-5" },
        { 17L, "17" },
        { 0.5f, "0.5" },
        { 2.25, "2.25" },
        { GameModeType.Custom, "2" },
        { new List<long> { 7, 9 }, "[7,9]" },
        { new List<string> { "a", "b" }, """["a","b"]""" },
        { new EquippedSkinInfo { clientId = "ak" }, """{"clientId":"ak","wearValue":0}""" },
        { new Dictionary<long, int> { [3] = 1 }, """{"3":1}""" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Parameters_become_texts(object? value, string expected) =>
        Assert.Equal(expected, WebSocketParameterCodec.ToText(value));

    [Fact]
    public void Decoding_gives_empty_values_for_missing_elements_and_fails_on_bad_ones()
    {
        string?[] parameters = ["tRuE", "12", null, "[1,2]"];
        Assert.True(WebSocketParameterCodec.Decode<bool>(parameters, 0));
        Assert.Equal(12L, WebSocketParameterCodec.Decode<long>(parameters, 1));
        Assert.Null(WebSocketParameterCodec.Decode<string>(parameters, 2));
        Assert.Equal([1, 2], WebSocketParameterCodec.Decode<List<int>>(parameters, 3));
        Assert.Equal(0, WebSocketParameterCodec.Decode<int>(parameters, 9));
        Assert.Null(WebSocketParameterCodec.Decode<PlayerMetaInfo>(parameters, 9));

        // A null element fails for an int although it decodes to null for a string, whereas an
        // index past the end gives the default. A null array fails too, even at index 0.
        Assert.Throws<FormatException>(() => WebSocketParameterCodec.Decode<int>(parameters, 2));
        Assert.Throws<FormatException>(() => WebSocketParameterCodec.Decode<int>(parameters, 0));
        Assert.Throws<FormatException>(() => WebSocketParameterCodec.Decode<int>(null, 0));
        Assert.ThrowsAny<Exception>(() => WebSocketParameterCodec.Decode<PlayerMetaInfo>(["{bad"], 0));
    }

    [Fact]
    public void The_envelope_is_compact_json_with_ids_and_an_empty_array_when_there_are_no_parameters()
    {
        Assert.Equal("""{"id":0,"command":"HeartBeat","parameters":[]}""",
            Code.JsonHelper.ToJson(new WebSocketRpc { id = 0, command = "HeartBeat", parameters = [] }));
        // Unset members are left out, yet id 0 is written above, so 0 is a real id and differs
        // from no id.
        Assert.Equal("""{"command":"Push"}""", Code.JsonHelper.ToJson(new WebSocketRpc { command = "Push" }));
        var read = Code.JsonHelper.FromJson<WebSocketRpc>("""{"command":"P","extra":1}""")!;
        Assert.Equal(("P", (int?)null, (string?[]?)null), (read.command, read.id, read.parameters));
    }
}
