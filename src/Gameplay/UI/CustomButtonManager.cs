using System.Numerics;
using Code.Framework.Singleton;
using QEX.Engine;

namespace UI;

/// <summary>
/// The touch buttons' layout, kept per button in the stored preferences as four floats under
/// <see cref="prefsPrefix"/> + "." + id + ".size" / ".position" + ".x" / ".y". A stored layout counts only
/// when both ".x" keys exist (a missing ".y" then reads 0); otherwise the button's default applies.
/// This is the part the control-settings sync reads and writes; the layout editor and the HUD buttons that
/// register the defaults and follow <see cref="OnCustomButtonSaved"/> come with the touch controls.
/// </summary>
public sealed class CustomButtonManager : MonoSingleton<CustomButtonManager>
{
    public string prefsPrefix = "CustomButton";

    private readonly Dictionary<string, CustomButtonInfo> _customButtonOriginInfo = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Raised with the id after a button's layout was saved.</summary>
    public event Action<string>? OnCustomButtonSaved;

    /// <summary>Makes the layout a button's default; a later default for the same id replaces it in its place.</summary>
    public void AddOriginCustomButtonInfo(CustomButtonInfo info)
    {
        if (!_customButtonOriginInfo.ContainsKey(info.ID)) _order.Add(info.ID);
        _customButtonOriginInfo[info.ID] = info;
    }

    public CustomButtonInfo GetOriginCustomButtonInfo(string id) =>
        _customButtonOriginInfo.TryGetValue(id, out var info) ? info : throw NotFound(id);

    /// <summary>The stored layout when there is one, else the default.</summary>
    public CustomButtonInfo GetCustomButtonInfo(string id)
    {
        var prefs = PreferenceStore.Of(World);
        var size = GetSizePrefsKey(id);
        var position = GetPositionPrefsKey(id);
        if (prefs.HasKey(size + ".x") && prefs.HasKey(position + ".x"))
            return new CustomButtonInfo(id, ReadVector(prefs, position), ReadVector(prefs, size));
        return GetOriginCustomButtonInfo(id);
    }

    /// <summary>The current layout of every button that has a default, in the order the defaults came.</summary>
    public List<CustomButtonInfo> GetAllCustomButtonInfos() => _order.Select(GetCustomButtonInfo).ToList();

    public void SaveCustomButtonInfo(CustomButtonInfo info)
    {
        var prefs = PreferenceStore.Of(World);
        var size = GetSizePrefsKey(info.ID);
        var position = GetPositionPrefsKey(info.ID);
        prefs.SetFloat(size + ".x", info.Size.X);
        prefs.SetFloat(size + ".y", info.Size.Y);
        prefs.SetFloat(position + ".x", info.Position.X);
        prefs.SetFloat(position + ".y", info.Position.Y);
        OnCustomButtonSaved?.Invoke(info.ID);
    }

    public string GetSizePrefsKey(string id) => prefsPrefix + "." + id + ".size";

    public string GetPositionPrefsKey(string id) => prefsPrefix + "." + id + ".position";

    private static Vector2 ReadVector(PreferenceStore prefs, string key) => new(prefs.GetFloat(key + ".x"), prefs.GetFloat(key + ".y"));

    private static KeyNotFoundException NotFound(string id) => new("CustomButtonInfo with id " + id + " not found");
}
