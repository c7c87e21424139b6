using QEX.MapTool;

// Bakes the drawn maps' corner points, makes the catalogue maps drawn from them and the minimap pictures.
//   dotnet run --project tools/MapTool -- --content content           (writes what is stale)
//   dotnet run --project tools/MapTool -- --content content --check   (writes nothing; exit 1 naming every stale file)
var content = "content";
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine("usage: MapTool --content <folder> [--check]");
            return 2;
    }
}

MapBuild build;
try
{
    build = MapBuild.Run(content);
}
catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine("MapTool: " + e.Message);
    return 2;
}

if (check)
{
    var stale = build.Stale();
    foreach (var path in stale) Console.Error.WriteLine("stale: " + path);
    return stale.Count == 0 ? 0 : 1;
}
foreach (var path in build.WriteStale()) Console.WriteLine("wrote " + path);
return 0;
