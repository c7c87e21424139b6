/*
 * Checks the logic behind sending an APK to TapTap: whether a package counts as signed, how its
 * file name is cleaned, what text is signed and how, and how the answer with the upload address is
 * read. The packages are built in memory by SyntheticApk and damaged on purpose where a row needs
 * it. Tests that need a real path write into a temporary directory owned by the test instance and
 * deleted in Dispose; the rest work on strings and memory streams. Error texts are compared with
 * literals, so rewording a message in the logic means changing it here too.
 */
using System.Text.Json;
using Code.TapTap;
using Xunit;

namespace QEX.Shared.Tests.TapTap;

public sealed class TapTapApkUploadLogicTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets its own directory
    /// and can reuse the name game.apk.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qex-apk").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Label, package bytes and whether it must count as signed. In the stored-file row the magic
    /// lies in the file uncompressed, but 8 zero bytes part it from the central directory, so it
    /// must not count. Where no directory can be found, the magic near the end is enough.
    /// </summary>
    public static TheoryData<string, byte[], bool> Packages => new()
    {
        { "signing block, 100-byte comment", SyntheticApk.WithComment(SyntheticApk.WithSigningBlock(SyntheticApk.Plain()), 100), true },
        { "signing block", SyntheticApk.WithSigningBlock(SyntheticApk.Plain()), true },
        { "ten bytes", new byte[10], false },
        { "empty", [], false },
        { "v1 only", SyntheticApk.Zip(("META-INF/CERT.RSA", [1, 2, 3], false), ("classes.dex", [4], false)), true },
        { "v1 name outside META-INF", SyntheticApk.Zip(("lib/CERT.RSA", [1], false)), false },
        { "plain zip", SyntheticApk.Plain(), false },
        { "stored file holding the magic near the end", SyntheticApk.Zip(("classes.dex", new byte[64], false), ("res/raw/x.bin", [.. new byte[40], .. SyntheticApk.Magic, .. new byte[8]], true)), false },
        { "magic without any central directory", [.. new byte[500], .. SyntheticApk.Magic, .. new byte[30]], true },
        { "lying comment length: no directory, the tail scan decides", LyingComment(), true },
        { "truncated signed: no directory, the tail scan decides", SyntheticApk.WithSigningBlock(SyntheticApk.Plain())[..^30], true },
        { "truncated unsigned", SyntheticApk.Plain()[..^30], false },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public void Signed_packages(string label, byte[] bytes, bool signed)
    {
        var path = Path.Combine(_dir, "game.apk");
        File.WriteAllBytes(path, bytes);
        // Equality inside Assert.True, because this overload takes the label as its message and so
        // names the failing row.
        Assert.True(signed == TapTapApkUploadLogic.IsApkSigned(path), label);
        Assert.Equal(signed, TapTapApkUploadLogic.ValidateApkForUpload(path, out var error));
        // The error is null exactly when the package passes, so callers may test either one.
        Assert.Equal(signed, error == null);
    }

    [Fact]
    public void Upload_checks_in_order()
    {
        // Signed content under the wrong extension, so only the extension check can refuse it.
        var zip = Path.Combine(_dir, "game.zip");
        File.WriteAllBytes(zip, SyntheticApk.WithSigningBlock(SyntheticApk.Plain()));
        // The upper-case extension must get past the name check, which leaves the missing
        // signature as the reason for refusal.
        var unsigned = Path.Combine(_dir, "plain.APK");
        File.WriteAllBytes(unsigned, SyntheticApk.Plain());

        Assert.False(TapTapApkUploadLogic.ValidateApkForUpload(null, out var error));
        Assert.Equal("APK 文件不存在: ", error);
        // A directory exists on disk but is not a file, so it gets the same answer as a missing
        // path.
        Assert.False(TapTapApkUploadLogic.ValidateApkForUpload(_dir, out error));
        Assert.Equal("APK 文件不存在: " + _dir, error);
        Assert.False(TapTapApkUploadLogic.ValidateApkForUpload(zip, out error));
        Assert.Equal("只能上传 .apk 文件: " + zip, error);
        Assert.False(TapTapApkUploadLogic.ValidateApkForUpload(unsigned, out error));
        Assert.StartsWith("APK 未签名，TapTap 只接受已签名的安装包。\n请检查", error);
        Assert.False(TapTapApkUploadLogic.IsApkSigned(""));
    }

    [Fact]
    public void The_central_directory_is_found_through_its_comment()
    {
        var plain = SyntheticApk.Plain();
        // A zip without comment ends in a 22-byte end record whose directory offset is at byte 16,
        // hence 6 bytes from the end.
        var offset = BitConverter.ToInt32(plain, plain.Length - 6);
        Assert.Equal(offset, TapTapApkUploadLogic.FindCentralDirectoryOffset(new MemoryStream(SyntheticApk.WithComment(plain, 100))));
        // 65535 is the largest comment its two-byte length field can hold, so the search has to
        // reach back 22 + 65535 = 65557 bytes.
        Assert.Equal(offset, TapTapApkUploadLogic.FindCentralDirectoryOffset(new MemoryStream(SyntheticApk.WithComment(plain, 65535))));
        // One byte less than the smallest end record.
        Assert.Equal(-1, TapTapApkUploadLogic.FindCentralDirectoryOffset(new MemoryStream(new byte[21])));
        Assert.Equal(-1, TapTapApkUploadLogic.FindCentralDirectoryOffset(new MemoryStream(LyingComment())));
        Assert.True(TapTapApkUploadLogic.BytesEqual([1, 2], [1, 2]));
        Assert.False(TapTapApkUploadLogic.BytesEqual([1, 2], [1, 2, 3]));
        Assert.False(TapTapApkUploadLogic.ReadExactly(new MemoryStream(new byte[3]), new byte[4], 4));
    }

    /// <summary>
    /// Directories are dropped at either slash, one .apk ending is taken off in any case, each run
    /// of other characters becomes a single underscore, and underscores at the ends go. So "my game
    /// v1.2 正式版" gives my_game_v1_2: the double space is one underscore, and the one left by the
    /// Chinese text is trimmed. If nothing remains, the name is app.
    /// </summary>
    [Theory]
    [InlineData("!!!.apk", "app.apk")]
    [InlineData("", "app.apk")]
    [InlineData(null, "app.apk")]
    [InlineData("  my game  v1.2 正式版.apk ", "my_game_v1_2.apk")]
    [InlineData("C:\\builds\\out/Game-Release.APK", "Game-Release.apk")]
    [InlineData("__a__b__", "a_b.apk")]
    [InlineData("a.apk.apk", "a_apk.apk")]
    public void Upload_file_names(string? name, string expected) => Assert.Equal(expected, TapTapApkUploadLogic.SanitizeFileName(name));

    [Fact]
    public void Long_names_are_cut_to_sixty_four_before_the_extension()
    {
        // The limit counts the name alone: 80 letters become 64, and with the extension the result
        // has 68 characters.
        var name = new string('a', 80) + ".apk";
        Assert.Equal(new string('a', 64) + ".apk", TapTapApkUploadLogic.SanitizeFileName(name));
        Assert.True(TapTapApkUploadLogic.IsAllowedFileNameChar('-'));
        // A letter in Unicode, yet refused: the allowed set is narrower than char.IsLetter.
        Assert.False(TapTapApkUploadLogic.IsAllowedFileNameChar('é'));
    }

    [Fact]
    public void The_request_path_and_the_text_to_sign()
    {
        // The client id is the first argument but the last query value. Spaces must become %20,
        // not a plus sign, and null leaves the key with an empty value.
        var path = TapTapApkUploadLogic.BuildUploadParamsPath("c&d", "12 3", "a+b/=?.apk");
        Assert.Equal("/apk/v1/upload-params?app_id=12%203&file_name=a%2Bb%2F%3D%3F.apk&client_id=c%26d", path);
        Assert.Equal("/apk/v1/upload-params?app_id=&file_name=&client_id=", TapTapApkUploadLogic.BuildUploadParamsPath(null, null, null));

        // Method, path, headers and body each end in a newline, so absent headers and an empty
        // body still leave their two empty lines.
        Assert.Equal("GET\n/p?q=1\n\n\n", TapTapApkUploadLogic.BuildSignParts("get", "/p?q=1", null, ""));
        // Only the x-tap- headers enter the text, lower-cased and sorted by name, so nonce comes
        // before ts although it was added later. An old x-tap-sign is left out, since a signature
        // cannot cover itself.
        var headers = new Dictionary<string, string?> { ["X-Tap-Ts"] = "1700000000", ["x-tap-sign"] = "old", ["X-Tap-Nonce"] = "abc12345", ["Content-Type"] = "json", [""] = "x" };
        Assert.Equal("POST\n/p\nx-tap-nonce:abc12345\nx-tap-ts:1700000000\n{}\n", TapTapApkUploadLogic.BuildSignParts("post", "/p", headers, "{}"));
    }

    [Fact]
    public void The_signature_matches_an_independent_hmac()
    {
        // openssl dgst -sha256 -hmac 'top secret' -binary | base64 over the same text.
        var headers = new Dictionary<string, string?> { ["X-Tap-Nonce"] = "abc12345", ["X-Tap-Ts"] = "1700000000" };
        // When an input changes, work out the expected value again with the outside tool; pasting
        // the method's own output would prove nothing.
        var signature = TapTapApkUploadLogic.ComputeSignature("GET", "/apk/v1/upload-params?app_id=1&file_name=a.apk&client_id=c", headers, null, "top secret");
        Assert.Equal("WEfXH+luGApgzF9XcUVBAKPpXf3pNyFtP/TTs9L717s=", signature);
    }

    [Fact]
    public void Nonces_are_eight_characters_of_the_alphabet()
    {
        Assert.Matches("^[0-9a-z]{8}$", TapTapApkUploadLogic.GenerateNonce());
        // Two generators with the same seed must agree, which holds only if all randomness comes
        // from the generator passed in.
        Assert.Equal(TapTapApkUploadLogic.GenerateNonce(new Random(7)), TapTapApkUploadLogic.GenerateNonce(new Random(7)));
        Assert.Matches("^[0-9a-z]{8}$", TapTapApkUploadLogic.GenerateNonce(new Random(7)));
    }

    /// <summary>
    /// Answer and expected error. Text inside the error object wins over the top-level message (m2,
    /// not m3), an empty message is skipped, and with no text left the whole answer is quoted. The
    /// string "true" is not success, and headers given as an array count as missing.
    /// </summary>
    public static TheoryData<string?, string> BadAnswers => new()
    {
        { null, "TapTap 返回空响应" },
        { "  ", "TapTap 返回空响应" },
        { """{"success":false,"error":{"message":"app not found"}}""", "TapTap 请求失败: app not found" },
        { """{"success":false,"error":{"msg":"m2"},"message":"m3"}""", "TapTap 请求失败: m2" },
        { """{"success":false,"msg":"m4"}""", "TapTap 请求失败: m4" },
        { """{"success":"true","message":""}""", """TapTap 请求失败: {"success":"true","message":""}""" },
        { """{"success":true,"data":{"url":"https://u","method":"PUT"}}""", """TapTap 响应缺少 data.url / data.method / data.headers: {"success":true,"data":{"url":"https://u","method":"PUT"}}""" },
        { """{"success":true,"data":{"url":"https://u","method":"PUT","headers":[]}}""", """TapTap 响应缺少 data.url / data.method / data.headers: {"success":true,"data":{"url":"https://u","method":"PUT","headers":[]}}""" },
        { "[1,2]", "解析 TapTap 响应失败: the answer is not a JSON object\n[1,2]" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Answers_that_give_no_upload(string? json, string expected)
    {
        Assert.False(TapTapApkUploadLogic.TryParseUploadParams(json, out var result, out var error));
        Assert.Null(result);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void An_answer_that_is_no_json_echoes_at_most_five_hundred_characters()
    {
        // 906 characters, of which the first 500 and an ellipsis are echoed. The parser's own
        // words between prefix and echo are left unchecked.
        var junk = "<html>" + new string('x', 900);
        Assert.False(TapTapApkUploadLogic.TryParseUploadParams(junk, out _, out var error));
        Assert.StartsWith("解析 TapTap 响应失败: ", error);
        Assert.EndsWith("\n" + junk[..500] + "…", error);
        // A text exactly as long as the limit stays whole, without the ellipsis.
        Assert.Equal("abc", TapTapApkUploadLogic.Truncate("abc", 3));
        Assert.Null(TapTapApkUploadLogic.Truncate(null, 3));
    }

    [Fact]
    public void A_usable_answer_gives_the_upload()
    {
        const string json = """{"success":true,"data":{"url":"https://up/x","method":"PUT","headers":{"Content-Type":"application/octet-stream","X-Len":12,"X-None":null}}}""";
        Assert.True(TapTapApkUploadLogic.TryParseUploadParams(json, out var result, out var error));
        Assert.Null(error);
        Assert.Equal(("https://up/x", "PUT"), (result!.Url, result.Method));
        // Looked up in another case than the answer used, so the header dictionary must ignore
        // case.
        Assert.Equal("application/octet-stream", result.Headers["content-type"]);
        // Header values that are not strings are turned into text: the number 12 into "12", null
        // into an empty string.
        Assert.Equal(("12", ""), (result.Headers["X-Len"], result.Headers["X-None"]));
        using var doc = JsonDocument.Parse("{}");
        Assert.Equal("TapTap 请求失败: {}", TapTapApkUploadLogic.ExtractError(doc.RootElement, "{}"));
    }

    /// <summary>
    /// A signed package whose end record claims a 40-byte comment that is not there. The record
    /// then does not fit the file's length and is rejected, so no directory is found.
    /// </summary>
    private static byte[] LyingComment()
    {
        var zip = SyntheticApk.WithSigningBlock(SyntheticApk.Plain());
        // The comment length is the last two bytes of the end record, which here are the last two
        // of the file.
        BitConverter.GetBytes((ushort)40).CopyTo(zip, zip.Length - 2);
        return zip;
    }
}
