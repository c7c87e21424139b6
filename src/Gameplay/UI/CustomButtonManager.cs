using System.Numerics;
using Code.CommonUtil;
using Code.Framework.Singleton;
using QEX.Engine;

namespace UI;

/// <summary>
/// The touch buttons' layout, kept per button in the stored preferences as four floats under
/// <see cref="prefsPrefix"/> + "." + id + ".size" / ".position" + ".x" / ".y". A stored layout counts only
/// when both ".x" keys exist (a missing ".y" then reads 0); otherwise the button's default applies. The
/// defaults are the layout editor's (<see cref="customButtonPanelPrefab"/>, the built-in panel "CustomButton"):
/// each of its <see cref="CustomButtonSetter"/>s as it stands in the template. A stored layout that is not a
/// usable one (not a number, a negative size) is ignored with a warning and never written.
/// </summary>
public sealed class CustomButtonManager : MonoSingleton<CustomButtonManager>
{
    public const string EditorPanelName = "CustomButton";

    public Prefab? customButtonPanelPrefab;
    public string prefsPrefix = "CustomButton";

    private readonly Dictionary<string, CustomButtonInfo> _customButtonOriginInfo = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Raised with the id after a button's layout was saved or reset.</summary>
    public event Action<string>? OnCustomButtonSaved;

    /// <summary>Makes the layout a button's default; a later default for the same id replaces it in its place.</summary>
    public void AddOriginCustomButtonInfo(CustomButtonInfo info)
    {
        if (!_customButtonOriginInfo.ContainsKey(info.ID)) _order.Add(info.ID);
        _customButtonOriginInfo[info.ID] = info;
    }

    public CustomButtonInfo GetOriginCustomButtonInfo(string id) =>
        _customButtonOriginInfo.TryGetValue(id, out var info) ? info : throw NotFound(id);

    /// <summary>The stored layout when there is a usable one, else the default.</summary>
    public CustomButtonInfo GetCustomButtonInfo(string id)
    {
        var prefs = PreferenceStore.Of(World);
        var size = GetSizePrefsKey(id);
        var position = GetPositionPrefsKey(id);
        if (prefs.HasKey(size + ".x") && prefs.HasKey(position + ".x"))
        {
            var stored = new CustomButtonInfo(id, ReadVector(prefs, position), ReadVector(prefs, size));
            if (CustomButtonLayoutRules.IsUsable(stored)) return stored;
            SDebug.LogWarning("[CustomButton] 按键 " + id + " 的保存布局无效，使用默认布局: " + stored);
        }
        return GetOriginCustomButtonInfo(id);
    }

    /// <summary>The current layout of every button that has a default, in the order the defaults came.</summary>
    public List<CustomButtonInfo> GetAllCustomButtonInfos() => _order.Select(GetCustomButtonInfo).ToList();

    public void SaveCustomButtonInfo(CustomButtonInfo info)
    {
        if (!CustomButtonLayoutRules.IsUsable(info))
        {
            SDebug.LogWarning("[CustomButton] 按键布局无效，未保存: " + info);
            return;
        }
        var prefs = PreferenceStore.Of(World);
        var size = GetSizePrefsKey(info.ID);
        var position = GetPositionPrefsKey(info.ID);
        prefs.SetFloat(size + ".x", info.Size.X);
        prefs.SetFloat(size + ".y", info.Size.Y);
        prefs.SetFloat(position + ".x", info.Position.X);
        prefs.SetFloat(position + ".y", info.Position.Y);
        OnCustomButtonSaved?.Invoke(info.ID);
    }

    /// <summary>Deletes the button's stored layout, so its default applies again.</summary>
    public void ResetCustomButtonInfo(string id)
    {
        var prefs = PreferenceStore.Of(World);
        foreach (var key in new[] { GetSizePrefsKey(id), GetPositionPrefsKey(id) })
        {
            prefs.DeleteKey(key + ".x");
            prefs.DeleteKey(key + ".y");
        }
        OnCustomButtonSaved?.Invoke(id);
    }

    public string GetSizePrefsKey(string id) => prefsPrefix + "." + id + ".size";

    public string GetPositionPrefsKey(string id) => prefsPrefix + "." + id + ".position";

    protected override void OnAwake()
    {
        if (customButtonPanelPrefab == null) return;
        // Built where nothing wakes: the defaults are the editor's buttons as the template places them.
        var holder = new GameObject("[CustomButtonDefaults]", World);
        holder.SetActive(false);
        var editor = customButtonPanelPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, holder.Transform, World);
        foreach (var setter in editor.GetComponentsInChildren<CustomButtonSetter>(includeInactive: true))
        {
            var rect = QEX.Engine.UI.RectTransform.Of(setter.GameObject);
            AddOriginCustomButtonInfo(new CustomButtonInfo(setter.id, rect.AnchoredPosition, rect.Size));
        }
        DestroyImmediate(holder);
    }

    private static Vector2 ReadVector(PreferenceStore prefs, string key) => new(prefs.GetFloat(key + ".x"), prefs.GetFloat(key + ".y"));

    private static KeyNotFoundException NotFound(string id) => new("CustomButtonInfo with id " + id + " not found");
}
