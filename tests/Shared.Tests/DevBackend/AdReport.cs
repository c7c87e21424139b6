/*
 * Posts a reward report to the server's ad endpoint and returns the status with the parsed JSON
 * answer, so a test can act as the ad network.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using QEX.DevBackend;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>The ad network's side of a reward report, as the tests send it: the body signed with a key, or unsigned.</summary>
public static class AdReport
{
    public static async Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(DevBackendServer server, string? key, string transId, string user,
        string placement, string customData, long timestamp)
    {
        var body = JsonSerializer.Serialize(new { transId, userId = user, placementId = placement, customData, timestamp });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.HttpAddress + AdRewardEndpoint.Path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // The signature is taken over the UTF-8 bytes of the same string that is sent, so the body
        // is serialized once and reused; a null key leaves the header off.
        if (key != null) request.Headers.Add(AdRewardSignature.Header, AdRewardSignature.Sign(key, Encoding.UTF8.GetBytes(body)));
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
