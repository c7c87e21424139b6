/*
 * Reads the arguments, builds the catalogue, then either compares it with the content folder or
 * writes it there. The exit code is 0 on success, 1 when the check finds stale entries and 2 for a
 * bad argument or a folder that doesn't exist.
 */
using QEX.ArtGen;

// Regenerates the project's own pictures and sounds into the content folder, or checks that they are current.
var content = "content";
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A trailing --out without a value fails this guard and ends in the usage message;
        // otherwise ++i consumes the value so the loop doesn't read it as a switch.
        case "--out" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine("Usage: ArtGen [--out <content folder>] [--check]");
            return 2;
    }
}
if (!Directory.Exists(content))
{
    Console.Error.WriteLine("Content folder not found: " + Path.GetFullPath(content));
    return 2;
}

var files = ArtCatalog.All();
if (check)
{
    var stale = ArtWriter.Check(content, files, ArtCatalog.OwnedFolders);
    foreach (var entry in stale) Console.Error.WriteLine("Stale: " + entry);
    if (stale.Count > 0)
    {
        Console.Error.WriteLine($"{stale.Count} stale; run: dotnet run --project tools/ArtGen -- --out {content}");
        return 1;
    }
    Console.WriteLine($"All {files.Count} generated files are current.");
    return 0;
}

var changed = ArtWriter.Write(content, files, ArtCatalog.OwnedFolders);
foreach (var entry in changed) Console.WriteLine((entry.Reason == ArtWriter.Stray ? "Deleted " : "Wrote ") + entry.Path);
Console.WriteLine($"{changed.Count} changed, {files.Count} generated files in all.");
return 0;
