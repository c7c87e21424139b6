using System.Text.Json;
using Code.CommonUtil;

namespace StoreSdk;

/// <summary>
/// The store account a login left on this device: one file in the data folder, readable by the user only.
/// A file that cannot be read is set aside (renamed with ".damaged") and counts as no account.
/// </summary>
public sealed class StoreAccountCache(string dataFolder)
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string FilePath { get; } = Path.Combine(dataFolder, "taptap", "account.json");

    public TapTapAccount? Read()
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            var account = JsonSerializer.Deserialize<TapTapAccount>(File.ReadAllText(FilePath), Json);
            if (account?.openId is { Length: > 0 } && account.accessToken?.kid is { Length: > 0 }) return account;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning("[TapTap] 缓存账号无法读取: " + e.GetType().Name);
        }
        SetAside();
        return null;
    }

    public void Write(TapTapAccount account)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temporary = FilePath + ".tmp";
        File.Delete(temporary);
        // Created user-only before anything is written, so the token is never readable by others.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options)) JsonSerializer.Serialize(stream, account, Json);
        File.Move(temporary, FilePath, overwrite: true);
    }

    public void Clear() => File.Delete(FilePath);

    private void SetAside()
    {
        try
        {
            File.Move(FilePath, FilePath + ".damaged", overwrite: true);
        }
        catch (IOException)
        {
            File.Delete(FilePath);
        }
    }
}
