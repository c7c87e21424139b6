/*
 * Reads "--name value" pairs, fills in defaults and runs one content build. Success prints the
 * output folders and returns 0; a usage error or one of the caught failures prints a single
 * message to the error stream and returns 1.
 */
using System.Globalization;
using QEX.ContentBuilder;

// Builds the content packages, release.json and the app's shipped files:
//   QEX.ContentBuilder --content content --out out/content [--app-out folder] [--version 2024-05-01-1] [--base-url https://...] [--published-at text]
var values = new Dictionary<string, string>(StringComparer.Ordinal);
// Takes whole pairs only and leaves a lone last argument to the length check: with three
// arguments, i = 2 fails 2 + 1 < 3, and 3 % 2 is 1. A repeated option keeps its last value.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Fail("Unexpected argument: " + args[i]);
    values[args[i][2..]] = args[i + 1];
}
if (args.Length % 2 != 0) return Fail("Every option needs a value.");
if (!values.TryGetValue("content", out var content) || !values.TryGetValue("out", out var output))
    return Fail("Usage: QEX.ContentBuilder --content <folder> --out <folder> [--app-out <folder>] [--version yyyy-MM-dd-n] [--base-url https://...] [--published-at text]");

try
{
    // The default version ends in "-1" on each run, so a second build on the same UTC day needs
    // --version to differ.
    var result = ContentBuild.Run(new ContentBuildOptions
    {
        ContentRoot = content,
        OutputRoot = output,
        AppRoot = values.GetValueOrDefault("app-out"),
        PackageVersion = values.GetValueOrDefault("version") ?? DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "-1",
        BaseUrl = values.GetValueOrDefault("base-url"),
        PublishedAt = values.GetValueOrDefault("published-at") ?? DateTime.UtcNow.ToString("s", CultureInfo.InvariantCulture),
    });
    Console.WriteLine("Content server files: " + result.ContentServerFolder);
    Console.WriteLine("App files: " + Path.GetDirectoryName(result.ResourcesFolder));
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or UnauthorizedAccessException)
{
    return Fail(e.Message);
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}
