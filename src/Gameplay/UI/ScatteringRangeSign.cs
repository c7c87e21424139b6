using Character;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;

namespace UI;

/// <summary>
/// Two marks that open by the bound gun's spread: the left one turned by half the angle, the right one by
/// minus half; shown while a gun is in hand.
/// </summary>
public sealed class ScatteringRangeSign : BindingFollower
{
    public Image? leftSignImage;
    public Image? rightSignImage;

    private GunFire? _gunFire;

    protected override void Follow(NetworkObject? character)
    {
        if (_gunFire != null)
        {
            if (Alive(_gunFire)) _gunFire.onScatteringRangeChange -= Spread;
            _gunFire = null;
        }
        if (character == null)
        {
            Spread(0f);
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        _gunFire = character.GetComponent<GunFire>();
        if (_gunFire != null) _gunFire.onScatteringRangeChange += Spread;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_gunFire != null && Alive(_gunFire)) _gunFire.onScatteringRangeChange -= Spread;
    }

    protected override void Update()
    {
        if (_gunFire == null || !Alive(_gunFire)) return;
        var shown = _gunFire.Enabled;
        if (leftSignImage != null) leftSignImage.Enabled = shown;
        if (rightSignImage != null) rightSignImage.Enabled = shown;
    }

    private void Spread(float angle)
    {
        if (!float.IsFinite(angle)) return;
        if (leftSignImage != null) leftSignImage.Transform.Rotation = EngineMath.ZRotation(angle / 2f);
        if (rightSignImage != null) rightSignImage.Transform.Rotation = EngineMath.ZRotation(-angle / 2f);
    }
}
