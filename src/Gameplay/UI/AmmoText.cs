/*
 * Keeps the text and visibility in step with the GunFire of whichever character is bound. Follow
 * moves the onAmmoUpdate handler from the former gun to the new one and writes the rounds it
 * holds; after that the event refreshes the text. Update polls the gun's Enabled flag and turns it
 * into the group's alpha.
 */
using System.Globalization;
using Character;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;

namespace UI;

/// <summary>
/// The bound character's rounds in the clip and in reserve, "clip/reserve"; see-through while no gun is in
/// hand, hidden while nothing is bound.
/// </summary>
public sealed class AmmoText : BindingFollower
{
    public Text? ammoBarText;

    private CanvasGroup? _canvasGroup;
    private GunFire? _gunFire;

    public static string Format(int clip, int reserve) => clip.ToString(CultureInfo.InvariantCulture) + "/" + reserve.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Follow(NetworkObject? character)
    {
        if (_gunFire != null)
        {
            // Unhooked before the field is replaced, or the former gun would go on writing its
            // rounds here.
            if (Alive(_gunFire)) _gunFire.onAmmoUpdate -= Show;
            _gunFire = null;
        }
        if (character == null)
        {
            Show(0, 0);
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        _gunFire = character.GetComponent<GunFire>();
        if (_gunFire == null) return;
        _gunFire.onAmmoUpdate += Show;
        // The event only reports later changes, so the present rounds are written at once: 30 and
        // 90 read "30/90".
        Show(_gunFire.AmmoLeft.Value, _gunFire.BackupAmmoLeft.Value);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_gunFire != null && Alive(_gunFire)) _gunFire.onAmmoUpdate -= Show;
    }

    protected override void Update()
    {
        if (_gunFire != null && Alive(_gunFire) && _canvasGroup != null) _canvasGroup.Alpha = _gunFire.Enabled ? 1f : 0f;
    }

    private void Show(int clip, int reserve)
    {
        if (ammoBarText != null) ammoBarText.Value = Format(clip, reserve);
    }
}
