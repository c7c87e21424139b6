using GameMode.Core;
using QEX.Net;

namespace Character;

/// <summary>The character's armour points and helmet; written on the server only.</summary>
public sealed class ArmorStateManage : NetworkBehaviour
{
    private readonly SyncVar<int> _armor = new(0);
    private readonly SyncVar<bool> _hasHelmet = new(false);
    private int _maxArmor = 100;

    /// <summary>On the server after each write this component makes: armour, helmet.</summary>
    public event Action<int, bool>? onArmorChanged;

    /// <summary>Wherever either synchronised value changes, with both current values.</summary>
    public event Action<int, bool>? onArmorClientChanged;

    public int Armor => _armor.Value;
    public bool HasHelmet => _hasHelmet.Value;

    protected override void Awake()
    {
        _armor.OnChange += (_, _, _) => onArmorClientChanged?.Invoke(Armor, HasHelmet);
        _hasHelmet.OnChange += (_, _, _) => onArmorClientChanged?.Invoke(Armor, HasHelmet);
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    /// <summary>Server only: armour clamped to 0..max, and the helmet as given.</summary>
    public void SetArmor(int armor, bool hasHelmet)
    {
        if (!IsServer) return;
        _armor.Value = Bounded(armor);
        _hasHelmet.Value = hasHelmet;
        onArmorChanged?.Invoke(Armor, HasHelmet);
    }

    /// <summary>Server only: armour never drops and a helmet once owned stays.</summary>
    public void TopUp(int armorValue, bool hasHelmet) => SetArmor(Math.Max(Armor, armorValue), HasHelmet || hasHelmet);

    /// <summary>Changes the bound only; the current armour is left as it is.</summary>
    public void SetMaxArmor(int maxArmor) => _maxArmor = maxArmor;

    /// <summary>The damage that passes the armour; on the server the armour pays its share.</summary>
    public float ApplyDamage(float damage, bool isHead, bool isLimb, float armorPenetration)
    {
        if (!IsServer) return damage;
        var (passed, left) = ArmorCalculator.Apply(Armor, HasHelmet, isHead, isLimb, damage, armorPenetration);
        var armorLeft = Bounded(left);
        if (armorLeft != Armor)
        {
            _armor.Value = armorLeft;
            onArmorChanged?.Invoke(Armor, HasHelmet);
        }
        return passed;
    }

    private int Bounded(int armor) => Math.Clamp(armor, 0, Math.Max(0, _maxArmor));
}
