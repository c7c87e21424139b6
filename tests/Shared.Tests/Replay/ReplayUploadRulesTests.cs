/*
 * Checks the rules around uploading a replay: how a server answer becomes a success, skip, retry
 * or abort, which headers go with the request, and how checksums are computed. The decision
 * depends on nothing but the status, the body and the retries already made. In the headers the
 * signature covers the match id and the body's checksum, so the expected values are computed here
 * in that order with the platform's own hash classes.
 */
using System.Security.Cryptography;
using System.Text;
using Code.Replay;
using Xunit;

namespace QEX.Shared.Tests.Replay;

public class ReplayUploadRulesTests
{
    /// <summary>
    /// For status 200 the body decides, trimmed but case-sensitive: " ok\n" succeeds and "OK"
    /// aborts. Retries wait 2, 5 and 10 seconds for 0, 1 and 2 retries done; with 3 or more done, a
    /// retryable status aborts. Of the other statuses, 400, 0, -1 and 503 can be retried, while
    /// 403, 404 and 1 end at once.
    /// </summary>
    [Theory]
    [InlineData(200, " ok\n", 0, ReplayUploadDecisionKind.Success, 0f, "ok")]
    [InlineData(200, "skipped", 0, ReplayUploadDecisionKind.Skipped, 0f, "skipped")]
    [InlineData(200, "OK", 0, ReplayUploadDecisionKind.Abort, 0f, "unexpected 200 body: OK")]
    [InlineData(200, null, 0, ReplayUploadDecisionKind.Abort, 0f, "unexpected 200 body: ")]
    [InlineData(403, "ok", 0, ReplayUploadDecisionKind.Abort, 0f, "forbidden by ip allowlist")]
    [InlineData(404, "", 0, ReplayUploadDecisionKind.Abort, 0f, "unexpected http 404")]
    [InlineData(1, "", 0, ReplayUploadDecisionKind.Abort, 0f, "unexpected http 1")]
    [InlineData(400, "", 0, ReplayUploadDecisionKind.Retry, 2f, "retryable http 400")]
    [InlineData(0, "", 1, ReplayUploadDecisionKind.Retry, 5f, "retryable http 0")]
    [InlineData(-1, "", 2, ReplayUploadDecisionKind.Retry, 10f, "retryable http -1")]
    [InlineData(503, "", 2, ReplayUploadDecisionKind.Retry, 10f, "retryable http 503")]
    [InlineData(503, "", 3, ReplayUploadDecisionKind.Abort, 0f, "retry exhausted (http 503)")]
    [InlineData(599, "", 4, ReplayUploadDecisionKind.Abort, 0f, "retry exhausted (http 599)")]
    public void Decide_classifies_each_answer(long status, string? body, int retriesDone, ReplayUploadDecisionKind kind, float delay, string reason)
    {
        var decision = ReplayUploadPolicy.Decide(status, body, retriesDone);
        Assert.Equal((kind, delay, reason), (decision.Kind, decision.DelaySeconds, decision.Reason));
        // A skip ends the upload just as a success or an abort does; Retry alone leaves it open.
        Assert.Equal(kind != ReplayUploadDecisionKind.Retry, decision.IsTerminal);
    }

    [Fact]
    public void Headers_come_in_order_sign_the_match_and_checksum_and_leave_empty_optional_ones_out()
    {
        var body = Encoding.ASCII.GetBytes("replay");
        var checksum = Convert.ToHexStringLower(SHA256.HashData(body));
        // The signed text is the match id, a colon and the checksum in lower-case hex. The key is
        // not ASCII, so the test fails if it is not turned into bytes as UTF-8.
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes("钥匙"), Encoding.UTF8.GetBytes("m 1:" + checksum)));

        var full = ReplayUploadRequest.BuildHeaders("m 1", 3, "Blasting", "Inferno", "1.7.1", 95, "7,8", body, "钥匙");
        // The order is compared too: the signature precedes the checksum it was made from, and the
        // optional headers come last.
        Assert.Equal(["Content-Type", "X-Match-Id", "X-Signature", "X-Game-Mode-Type", "X-Checksum", "X-Duration-Seconds",
            "X-Game-Mode", "X-Map", "X-Game-Version", "X-Player-Ids"], full.Keys);
        Assert.Equal(["application/octet-stream", "m 1", signature, "3", checksum, "95", "Blasting", "Inferno", "1.7.1", "7,8"], full.Values);

        // The four optional headers are left out whether their value is null or empty. A negative
        // duration is sent as 0.
        var bare = ReplayUploadRequest.BuildHeaders("m", 1, "", null, "", -4, null, [], null);
        Assert.Equal(["Content-Type", "X-Match-Id", "X-Signature", "X-Game-Mode-Type", "X-Checksum", "X-Duration-Seconds"], bare.Keys);
        Assert.Equal("0", bare["X-Duration-Seconds"]);
        // An empty body still gets a checksum, the SHA-256 digest of no bytes.
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", bare["X-Checksum"]);
        Assert.Equal(ReplayChecksum.HmacSha256Hex("", "m:" + bare["X-Checksum"]), bare["X-Signature"]);

        // An empty match id and a null body are refused by parameter name, while an empty body, as
        // above, is accepted.
        Assert.Equal("matchId", Assert.Throws<ArgumentException>(() => ReplayUploadRequest.BuildHeaders("", 1, null, null, null, 0, null, body, "k")).ParamName);
        Assert.Equal("body", Assert.Throws<ArgumentNullException>(() => ReplayUploadRequest.BuildHeaders("m", 1, null, null, null, 0, null, null!, "k")).ParamName);
    }

    [Fact]
    public void A_file_checksum_streams_the_same_digest_as_the_bytes()
    {
        // The random part of the name keeps parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), "qex-checksum-" + Guid.NewGuid().ToString("N"));
        // Random content of this size makes a read that stops early or repeats a part show up as a
        // different digest.
        var bytes = RandomNumberGenerator.GetBytes(200_000);
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(ReplayChecksum.Sha256Hex(bytes), ReplayChecksum.Sha256FileHex(path));
            // Each byte takes two lower-case digits, so the leading zero byte must appear as "00".
            Assert.Equal("00ff7f", ReplayChecksum.ToHex([0, 255, 127]));
        }
        finally
        {
            // Runs even when an assert throws, so no file is left behind.
            File.Delete(path);
        }
    }
}
