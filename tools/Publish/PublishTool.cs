/*
 * Turns one parsed command line into an exit code. RunAsync picks a handler by the first two
 * words: the check commands inspect local files in this process, while the other server commands
 * go through RunServerAsync, which builds the command, prints it and then starts the deployment
 * tool. Bad input surfaces as ArgumentException and is turned into an error line in one place. One
 * SharedConsole is handed to all handlers, because a child process's output arrives on other
 * threads.
 */
using Code.Release;
using Code.TapTap;

namespace QEX.Publish;

/// <summary>
/// The publishing commands: the server deployment tool's command lines (run with `gameserver` from the search
/// path) and the store package check and upload. Every command prints the command line it runs; with
/// --dry-run it only prints it.
/// </summary>
public static class PublishTool
{
    public const string Usage = """
        usage:
          server publish <zip> <version>
          server deploy|stage|switch <version> --host <main|support|all>
          server rollback <version>
          server ls [--all]
          server check <folder>
          apk check <file>
          apk upload <file> --app-id <id> --client-id <id>
        options: --dry-run prints the command line without running it
        settings: QEX_STORE_UPLOAD_SECRET (the store's signing secret), QEX_STORE_OPENAPI_URI (the store's open API address)
        """;

    public const string SecretVariable = "QEX_STORE_UPLOAD_SECRET";
    public const string StoreUriVariable = "QEX_STORE_OPENAPI_URI";
    private const string DeploymentTool = "gameserver";

    /// <summary>
    /// Gives 0 on success, 1 when a server build fails its check, 2 for a message written through
    /// Fail, and otherwise the exit code of the deployment tool itself.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<string, string?> environment)
    {
        var console = new SharedConsole(output, errors);
        var options = CommandOptions.Parse(args);
        try
        {
            // "check" has its own arm ahead of the general server arm, since it needs no
            // deployment tool. With "server" alone the second word is null, which { } doesn't
            // match, so the usage text is shown.
            return (options.Word(0), options.Word(1)) switch
            {
                ("server", "check") => CheckServerBuild(options.Required(2, "folder"), console),
                ("server", { } verb) => await RunServerAsync(verb, options, console, new CommandRunner(environment)).ConfigureAwait(false),
                ("apk", "check") => CheckApk(options.Required(2, "file"), console),
                ("apk", "upload") => await new ApkUpload(environment, console).RunAsync(options).ConfigureAwait(false),
                _ => console.Fail(Usage),
            };
        }
        catch (ArgumentException e)
        {
            // ArgumentException adds the parameter name to its message; cutting it turns "zip is
            // missing (Parameter 'zip')" into "zip is missing".
            return console.Fail(e.ParamName is { } name ? e.Message.Replace(" (Parameter '" + name + "')", "", StringComparison.Ordinal) : e.Message);
        }
    }

    private static async Task<int> RunServerAsync(string verb, CommandOptions options, SharedConsole console, CommandRunner runner)
    {
        // Each arm yields a pair: the text to print and the argument array to run. The two are
        // built separately, so a change to one needs the same change in the other. A missing word
        // or option throws here, before anything is printed or started.
        var (text, arguments) = verb switch
        {
            "publish" => Publish(options.Required(2, "zip"), options.Required(3, "version")),
            "deploy" or "stage" or "switch" => HostCommand(verb, options.Required(2, "version"), options.Value("--host") ?? throw new ArgumentException("--host is missing", "host")),
            "rollback" => (GameServerReleaseLogic.BuildRollbackArgs(options.Required(2, "version")), ["rollback", GameServerReleaseLogic.ValidateVersionToken(options.Word(2))]),
            "ls" => (GameServerReleaseLogic.BuildListArgs(options.Has("--all")), options.Has("--all") ? ["ls", "--all"] : ["ls"]),
            _ => throw new ArgumentException("unknown server command: " + verb, nameof(verb)),
        };
        console.Out(text);
        // Returning before the search for the tool lets a dry run work on a machine where it isn't
        // installed.
        if (options.Has("--dry-run")) return 0;
        if (runner.Find(DeploymentTool) is not { } tool)
            return console.Fail("gameserver was not found on the search path (PATH); install the deployment tool or use --dry-run");
        if (verb != "ls") return await runner.RunAsync(tool, arguments, console.Out, console.Error).ConfigureAwait(false);

        var listing = new List<string>();
        // The callback runs on reader threads, hence the lock. RunAsync completes only after the
        // redirected output has been read to its end, so the list is complete when it is joined
        // below.
        var exit = await runner.RunAsync(tool, arguments, line => { lock (listing) listing.Add(line); }, console.Error).ConfigureAwait(false);
        // Entries that were parsed are printed even if the tool failed; its exit code is still
        // returned.
        foreach (var entry in GameServerReleaseLogic.ParseVersions(string.Join('\n', listing))) console.Out(entry.Version + "\t" + entry.StatusLabel);
        return exit;
    }

    private static (string Text, string[] Arguments) Publish(string zip, string version)
    {
        var text = GameServerReleaseLogic.BuildPublishArgs(zip, version);
        // Each element reaches the tool as one argument without shell quoting, so a zip path
        // containing spaces stays whole.
        return (text, ["publish", GameServerReleaseLogic.NormalizePath(zip), GameServerReleaseLogic.ValidateVersionToken(version)]);
    }

    private static (string Text, string[] Arguments) HostCommand(string verb, string version, string host)
    {
        // The default arm stands for "switch": the caller passes only the three verbs it matched.
        var text = verb switch
        {
            "deploy" => GameServerReleaseLogic.BuildDeployArgs(version, host),
            "stage" => GameServerReleaseLogic.BuildStageArgs(version, host),
            _ => GameServerReleaseLogic.BuildSwitchArgs(version, host),
        };
        return (text, [verb, GameServerReleaseLogic.ValidateVersionToken(version), "--host", GameServerReleaseLogic.ValidateHost(host)]);
    }

    private static int CheckServerBuild(string folder, SharedConsole console)
    {
        if (!Directory.Exists(folder)) return console.Fail("build folder not found: " + folder);
        // The trailing slash keeps folders distinguishable from files once the entries are plain
        // strings.
        var entries = Directory.EnumerateFileSystemEntries(folder).Select(e => Directory.Exists(e) ? e + "/" : e);
        var missing = GameServerReleaseLogic.FindMissingArtifacts(entries);
        foreach (var name in missing) console.Out("missing: " + name);
        var executable = Path.Combine(folder, GameServerReleaseLogic.ServerExecutable);
        var elf = GameServerReleaseLogic.IsElfExecutable(executable);
        // An executable that doesn't exist gets no line here, as calling it "not an ELF
        // executable" would mislead.
        if (File.Exists(executable) && !elf) console.Out("not an ELF executable: " + GameServerReleaseLogic.ServerExecutable);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = GameServerReleaseLogic.NormalizePath(Path.GetRelativePath(folder, file));
            // These lines are information only and don't affect the exit code.
            if (!GameServerReleaseLogic.ShouldShipFile(relative)) console.Out("not shipped: " + relative);
        }
        // All findings are printed before this decision, so one run shows every problem.
        if (missing.Count > 0 || !elf) return 1;
        console.Out("ok: " + folder);
        return 0;
    }

    private static int CheckApk(string file, SharedConsole console)
    {
        if (!TapTapApkUploadLogic.ValidateApkForUpload(file, out var error)) return console.Fail(error!);
        console.Out("ok: " + file + " (upload name " + TapTapApkUploadLogic.SanitizeFileName(file) + ")");
        return 0;
    }
}
