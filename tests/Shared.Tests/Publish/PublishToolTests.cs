/*
 * Runs PublishTool.RunAsync inside the test process and compares its exit code, output lines and
 * error lines. The constructor writes a small shell script named gameserver into a temporary
 * folder, and _settings takes the place of the environment, so PATH and the store settings reach
 * the tool only through the lookup in RunAsync. The script records its arguments in ArgsFile, so
 * the absence of that file shows that nothing was started. xUnit builds a new instance for each
 * test case, which gives each one its own folder and settings until Dispose deletes the folder.
 */
using System.Security.Cryptography;
using QEX.DevBackend;
using QEX.Publish;
using QEX.Shared.Tests.TapTap;
using Xunit;

namespace QEX.Shared.Tests.Publish;

/// <summary>The publishing tool run in-process, with a stand-in deployment tool on its search path that writes each argument it gets on a line of its own.</summary>
public sealed class PublishToolTests : IDisposable
{
    /// <summary>
    /// Two hosts with CRLF endings: 1.7.1-s3 is starred on both, 1.7.1-s2 appears unstarred on main
    /// only. The script prints this for ls.
    /// </summary>
    private const string Listing = "→ main (10.0.0.1)\r\n* 1.7.1-s3\r\n1.7.1-s2\r\n→ support\r\n* 1.7.1-s3\r\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("qex-publish").FullName;
    /// <summary>
    /// A name that is absent here reads as null, which is how a test leaves a variable unset.
    /// </summary>
    private readonly Dictionary<string, string?> _settings = new(StringComparer.Ordinal);

    public PublishToolTests()
    {
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "gameserver");
        // Arguments are appended, so a second run adds to the first run's lines. The listing's
        // line breaks become backslash escapes that the script's printf turns back, which works
        // while the listing holds no percent sign or single quote. The final exit 0 is needed
        // because the ls test fails for other commands and would otherwise set the exit code.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{ArgsFile}'; done\n[ \"$1\" = ls ] && printf '{Listing.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)}'\nexit 0\n");
        // A newly written file has no execute permission on Unix, and the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _settings["PATH"] = bin;
    }

    private string ArgsFile => Path.Combine(_dir, "args");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Each row holds the tool's arguments, the line it must print and the arguments the script
    /// must receive. Host " MAIN " shows the clean-up: both the printed line and the started
    /// process get main.
    /// </summary>
    public static TheoryData<string[], string, string[]> ServerCommands => new()
    {
        { ["server", "publish", "/builds/my server.zip", "1.7.1-s3"], "gameserver publish \"/builds/my server.zip\" \"1.7.1-s3\"", ["publish", "/builds/my server.zip", "1.7.1-s3"] },
        { ["server", "deploy", "1.7.1-s3", "--host", " MAIN "], "gameserver deploy \"1.7.1-s3\" --host main", ["deploy", "1.7.1-s3", "--host", "main"] },
        { ["server", "stage", "1.7.1-s3", "--host", "support"], "gameserver stage \"1.7.1-s3\" --host support", ["stage", "1.7.1-s3", "--host", "support"] },
        { ["server", "switch", "1.7.1-s3", "--host", "all"], "gameserver switch \"1.7.1-s3\" --host all", ["switch", "1.7.1-s3", "--host", "all"] },
        { ["server", "rollback", "1.7.1-s2"], "gameserver rollback \"1.7.1-s2\"", ["rollback", "1.7.1-s2"] },
        { ["server", "ls", "--all"], "gameserver ls --all", ["ls", "--all"] },
    };

    [Theory]
    [MemberData(nameof(ServerCommands))]
    public async Task Server_commands_print_their_line_and_the_tool_gets_the_same_arguments(string[] args, string line, string[] received)
    {
        var (exit, output, _) = await RunAsync(args);
        Assert.Equal(0, exit);
        Assert.Equal(line, output[0]);
        Assert.Equal(received, File.ReadAllLines(ArgsFile));
        // Ties the printed line to what really ran: once its quotes are resolved and the leading
        // gameserver is dropped, it must give the received list, with "/builds/my server.zip"
        // still one word.
        Assert.Equal(received, Tokens(line).Skip(1));

        // Removes the first run's record, or the dry run's check for a missing file would fail.
        File.Delete(ArgsFile);
        var (dryExit, dryOutput, _) = await RunAsync([.. args, "--dry-run"]);
        Assert.Equal(0, dryExit);
        Assert.Equal([line], dryOutput);
        Assert.False(File.Exists(ArgsFile));
    }

    /// <summary>
    /// Covers quotes, line breaks, semicolons, command substitution, a missing host and unknown
    /// commands. The full-width １ is there because \d in a .NET pattern matches Unicode digits by
    /// default. A refusal writes to the error stream only, so not even the command line is printed.
    /// </summary>
    [Theory]
    [InlineData("server", "publish", "a\"b.zip", "1.7.1-s3")]
    [InlineData("server", "publish", "a\nb.zip", "1.7.1-s3")]
    [InlineData("server", "publish", "a;b.zip", "1.7.1-s3")]
    [InlineData("server", "publish", "$(id).zip", "1.7.1-s3")]
    [InlineData("server", "publish", "a.zip", "1.7.1\";x")]
    [InlineData("server", "publish", "a.zip", "$(id)")]
    [InlineData("server", "deploy", "1.7.1\n", "--host", "main\nx")]
    [InlineData("server", "deploy", "1.7.1 s3", "--host", "prod")]
    [InlineData("server", "rollback", "１.7.1")]
    [InlineData("server", "deploy", "1.7.1-s3")]
    [InlineData("server", "explode")]
    [InlineData("nothing")]
    public async Task Bad_input_is_refused_before_anything_runs(params string[] args)
    {
        var (exit, output, errors) = await RunAsync(args);
        Assert.NotEqual(0, exit);
        Assert.Empty(output);
        Assert.NotEmpty(errors);
        Assert.False(File.Exists(ArgsFile));
    }

    [Fact]
    public async Task A_deploy_names_the_version_before_the_host_and_a_missing_tool_is_said()
    {
        // Version and host are both bad here, and the exact one-item list proves that checking
        // stops at the version.
        var (_, _, errors) = await RunAsync(["server", "deploy", "1.7.1 s3", "--host", "prod"]);
        Assert.Equal(["invalid version: 1.7.1 s3"], errors);

        // This folder is never created, so the search finds no gameserver. The command line is
        // still expected in the output, because it is printed before the failed start is reported.
        _settings["PATH"] = Path.Combine(_dir, "empty");
        var (exit, output, missing) = await RunAsync(["server", "rollback", "1.7.1-s2"]);
        Assert.NotEqual(0, exit);
        Assert.Equal(["gameserver rollback \"1.7.1-s2\""], output);
        Assert.StartsWith("gameserver was not found on the search path", Assert.Single(missing));
    }

    [Fact]
    public async Task The_listing_is_shown_with_its_status_labels()
    {
        var (exit, output, _) = await RunAsync(["server", "ls"]);
        Assert.Equal(0, exit);
        // 1.7.1-s3 is current on both hosts and gets the plain online label; 1.7.1-s2 is on one
        // host of two, so its label says staged on some hosts. A tab separates version and label.
        Assert.Equal(["gameserver ls", "1.7.1-s3\t线上", "1.7.1-s2\t已预置(部分主机)"], output);
    }

    [Fact]
    public async Task A_build_folder_is_checked_for_its_artifacts_the_elf_header_and_files_not_shipped()
    {
        // The folder has the data directory but no QEX.dll, an executable with the wrong header
        // and one file in a do-not-ship directory, so a single run must report all three problems
        // in this order.
        var build = Path.Combine(_dir, "build");
        Directory.CreateDirectory(Path.Combine(build, "qex_server_Data"));
        Directory.CreateDirectory(Path.Combine(build, "Foo_BackUpThisFolder_ButDontShipItWithYourGame"));
        File.WriteAllText(Path.Combine(build, "Foo_BackUpThisFolder_ButDontShipItWithYourGame", "x.pdb"), "");
        File.WriteAllText(Path.Combine(build, "qex_server.x86_64"), "MZ not elf");

        var (exit, output, _) = await RunAsync(["server", "check", build]);
        Assert.Equal(1, exit);
        Assert.Equal(["missing: QEX.dll", "not an ELF executable: qex_server.x86_64", "not shipped: Foo_BackUpThisFolder_ButDontShipItWithYourGame/x.pdb"], output);

        // The first four bytes are the ELF magic. An empty QEX.dll is enough in the next step,
        // since only its presence counts.
        File.WriteAllBytes(Path.Combine(build, "qex_server.x86_64"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1]);
        File.WriteAllText(Path.Combine(build, "QEX.dll"), "");
        Directory.Delete(Path.Combine(build, "Foo_BackUpThisFolder_ButDontShipItWithYourGame"), true);
        var (okExit, okOutput, _) = await RunAsync(["server", "check", build]);
        Assert.Equal(0, okExit);
        Assert.Equal(["ok: " + build], okOutput);
    }

    [Fact]
    public async Task Packages_are_checked_before_upload()
    {
        // The space and the inner dots test the upload name: "QEX 1.7.1.apk" becomes
        // QEX_1_7_1.apk, with the extension kept.
        var signed = Path.Combine(_dir, "QEX 1.7.1.apk");
        File.WriteAllBytes(signed, SyntheticApk.WithSigningBlock(SyntheticApk.Plain()));
        var plain = Path.Combine(_dir, "plain.apk");
        File.WriteAllBytes(plain, SyntheticApk.Plain());
        var notZip = Path.Combine(_dir, "junk.apk");
        File.WriteAllText(notZip, "not a zip");

        Assert.Equal(["ok: " + signed + " (upload name QEX_1_7_1.apk)"], Succeeded(await RunAsync(["apk", "check", signed])));
        Assert.StartsWith("APK 未签名", (await RunAsync(["apk", "check", plain])).Errors[0]);
        // A file that is not a zip at all gets the same unsigned message as a valid zip without a
        // signing block.
        Assert.StartsWith("APK 未签名", (await RunAsync(["apk", "check", notZip])).Errors[0]);
        Assert.StartsWith("APK 文件不存在: ", Assert.Single((await RunAsync(["apk", "check", Path.Combine(_dir, "none.apk")])).Errors));
    }

    [Fact]
    public async Task An_upload_is_signed_checked_by_the_store_and_stored_unchanged()
    {
        const string secret = "the-store-secret-4f1c";
        await using var store = await DevBackendServer.StartAsync(new DevBackendOptions { StoreUploadSecret = secret });
        var apk = Path.Combine(_dir, "QEX 正式版.apk");
        // Random bytes barely compress, so the package stays near 200 KB and the later hash
        // comparison covers a body of real size.
        var bytes = SyntheticApk.WithSigningBlock(SyntheticApk.Zip(("classes.dex", RandomNumberGenerator.GetBytes(200_000), true)));
        File.WriteAllBytes(apk, bytes);
        _settings[PublishTool.StoreUriVariable] = store.HttpAddress;
        string[] upload = ["apk", "upload", apk, "--app-id", "123", "--client-id", "cid&x"];

        // The wrong secret goes first, while the store is still empty, so the check for no
        // packages proves that the refused upload left nothing behind.
        _settings[PublishTool.SecretVariable] = "wrong";
        var (refused, _, refusal) = await RunAsync(upload);
        Assert.NotEqual(0, refused);
        Assert.Equal(["TapTap 请求失败: signature mismatch"], refusal);
        Assert.Empty(store.Store.Packages);

        _settings[PublishTool.SecretVariable] = secret;
        var (exit, output, errors) = await RunAsync(upload);
        Assert.Equal(0, exit);
        Assert.Empty(errors);
        // The stored name loses the space and the Chinese characters, and the ampersand in cid&x
        // is sent as %26 so that it cannot start another query parameter. The printed address must
        // end there.
        Assert.Equal("GET " + store.HttpAddress + "/apk/v1/upload-params?app_id=123&file_name=QEX.apk&client_id=cid%26x", output[0]);
        Assert.StartsWith("PUT " + store.HttpAddress + "/apk/v1/package/", output[1]);
        // Equal hashes show that the store received the file byte for byte; the same digest, in
        // lower-case hex, must close the third output line.
        Assert.Equal(SHA256.HashData(bytes), SHA256.HashData(store.Store.Packages["QEX.apk"]));
        Assert.EndsWith(Convert.ToHexStringLower(SHA256.HashData(bytes)), output[2]);
        Assert.DoesNotContain(output.Concat(errors), l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_upload_needs_its_settings_and_a_safe_store_address()
    {
        var apk = Path.Combine(_dir, "a.apk");
        File.WriteAllBytes(apk, SyntheticApk.WithSigningBlock(SyntheticApk.Plain()));
        string[] upload = ["apk", "upload", apk, "--app-id", "1", "--client-id", "c"];

        // Each step supplies one more setting and expects the next complaint: no store address,
        // then a plain http address that is not loopback, then a missing secret once a loopback
        // address is accepted.
        Assert.StartsWith(PublishTool.StoreUriVariable, Assert.Single((await RunAsync(upload)).Errors));
        _settings[PublishTool.StoreUriVariable] = "http://192.0.2.1:9";
        Assert.StartsWith(PublishTool.StoreUriVariable, Assert.Single((await RunAsync(upload)).Errors));
        _settings[PublishTool.StoreUriVariable] = "http://127.0.0.1:9";
        Assert.Equal(PublishTool.SecretVariable + " is not set", Assert.Single((await RunAsync(upload)).Errors));
        // The secret is still unset here, so a dry run has to succeed without it and print only
        // the first request.
        Assert.Equal(["GET http://127.0.0.1:9/apk/v1/upload-params?app_id=1&file_name=a.apk&client_id=c"], Succeeded(await RunAsync([.. upload, "--dry-run"])));
    }

    private async Task<(int Exit, List<string> Output, List<string> Errors)> RunAsync(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = await PublishTool.RunAsync(args, output, errors, name => _settings.GetValueOrDefault(name));
        return (exit, Lines(output), Lines(errors));
    }

    /// <summary>
    /// Requires exit code 0 and an empty error stream before handing over the output, so callers
    /// compare only the lines.
    /// </summary>
    private static List<string> Succeeded((int Exit, List<string> Output, List<string> Errors) run)
    {
        Assert.Equal(0, run.Exit);
        Assert.Empty(run.Errors);
        return run.Output;
    }

    /// <summary>
    /// Trims carriage returns so expectations hold on every platform; blank lines are dropped, so
    /// no test here can notice them.
    /// </summary>
    private static List<string> Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>The printed line split as a shell would split double-quoted words.</summary>
    private static List<string> Tokens(string line)
    {
        var tokens = new List<string>();
        var current = new System.Text.StringBuilder();
        // A quote only flips this flag and is not kept, and a space ends a word only while it is
        // false. Escapes are not handled, and an empty quoted word yields no token.
        var quoted = false;
        foreach (var c in line)
        {
            if (c == '"') quoted = !quoted;
            else if (c == ' ' && !quoted)
            {
                if (current.Length > 0) tokens.Add(current.ToString());
                current.Clear();
            }
            else current.Append(c);
        }
        // The last word has no space after it to flush it.
        if (current.Length > 0) tokens.Add(current.ToString());
        return tokens;
    }
}
