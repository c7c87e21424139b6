/*
 * Reads a manifest from the platform's folder under the streaming assets, then reads each metadata
 * image it lists and passes it to HotAssemblyHost, one after another. Load runs as a coroutine and
 * answers through onDone: true with an empty string, or false with a message at the first failure.
 * The static flag is set only after the last image, so a call after a failed run starts over from
 * the manifest.
 */
using System.Text;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace Boot;

/// <summary>Hands the supplementary metadata listed in "aot.json" to the hot-update runtime, once per process.</summary>
public static class AotMetadataLoader
{
    private static bool _loaded;

    public static bool IsLoaded => _loaded;

    public static IEnumerator<object?> EnsureLoaded(Action<bool, string> onDone) => StartupRoutine.Reporting(onDone, Load);

    private static IEnumerator<object?> Load(Action<bool, string> onDone)
    {
        if (EditorShortcuts.Enabled)
        {
            // The shortcut marks the metadata as loaded without reading any, so IsLoaded alone
            // does not prove that the runtime received an image.
            _loaded = true;
            onDone(true, "");
            yield break;
        }
        if (_loaded)
        {
            onDone(true, "");
            yield break;
        }

        var root = Path.Combine(Application.StreamingAssetsPath, AotMetadataManifest.FolderName, AotMetadataManifest.PlatformFolder());
        byte[]? manifestBytes = null;
        yield return ReadFile(Path.Combine(root, AotMetadataManifest.FileName), b => manifestBytes = b);
        if (manifestBytes == null)
        {
            onDone(false, "缺少 AOT 元数据清单 " + root + "/aot.json");
            yield break;
        }
        AotMetadataManifest manifest;
        try
        {
            manifest = AotMetadataManifest.Parse(Encoding.UTF8.GetString(manifestBytes));
        }
        catch (FormatException e)
        {
            onDone(false, e.Message);
            yield break;
        }

        var host = new HotAssemblyHost();
        foreach (var path in manifest.Paths)
        {
            byte[]? image = null;
            yield return ReadFile(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)), b => image = b);
            if (image == null)
            {
                onDone(false, "缺少 AOT 元数据 " + path);
                yield break;
            }
            // Strips only the last extension: "x/Foo.dll" gives "Foo", while "x/Foo.dll.bytes"
            // would give "Foo.dll".
            var assemblyName = Path.GetFileNameWithoutExtension(path);
            try
            {
                host.LoadAotMetadata(assemblyName, image);
            }
            catch (Exception e)
            {
                onDone(false, assemblyName + ": " + e.Message);
                yield break;
            }
            SDebug.LogInfo("[HotUpdate] AOT 元数据已加载 " + assemblyName);
        }
        _loaded = true;
        onDone(true, "");
    }

    /// <summary>
    /// Hands over the file's bytes, or logs the error and hands over null; a failed request is not
    /// thrown, so callers must test for null after the yield.
    /// </summary>
    public static IEnumerator<object?> ReadFile(string path, Action<byte[]?> onDone)
    {
        using var request = WebGetRequest.Get(ToUrl(path), 10);
        yield return request.Wait();
        if (request.Succeeded) onDone(request.Bytes);
        else
        {
            SDebug.LogError("[HotUpdate] 读取 " + path + " 失败: " + request.Error);
            onDone(null);
        }
    }

    public static string ToUrl(string path) => LocalFileUrl.FromPath(path);
}
