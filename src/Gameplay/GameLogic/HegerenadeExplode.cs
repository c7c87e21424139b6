using System.Text.Json.Serialization;
using Code.Resource;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The high-explosive grenade's blast, on the object the server spawns where the grenade goes off. Every peer
/// plays a random explosion clip as it starts; the server then hurts everything hurtable in range that no wall
/// shields and pushes the dropped items lying around (HegerenadeExplode.Server.cs). Nothing here removes the
/// object: a timed despawn on the template does.
/// </summary>
public sealed partial class HegerenadeExplode : NetworkBehaviour
{
    public const string ItemTypeId = "hegrenade";
    public const float ArmorPenetration = 0.575f;

    /// <summary>Radius of damage and push.</summary>
    public float explodeRange;

    /// <summary>Damage over the distance as a share of <see cref="explodeRange"/>.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? damageCurve;

    /// <summary>Push strength over the distance as a share of <see cref="explodeRange"/>.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? explodeForceCurve;

    /// <summary>What the damage search finds.</summary>
    public ContactFilter2D playerContactFilter;

    /// <summary>What shields from damage and push.</summary>
    public ContactFilter2D wallContactFilter;

    /// <summary>What the push search finds.</summary>
    public ContactFilter2D itemOnSceneContactFilter;

    private RandomPlayAudio? _randomPlayAudio;

    protected override void Awake()
    {
        _randomPlayAudio = GetComponent<RandomPlayAudio>();
        base.Awake();
    }

    protected override void OnStartNetwork() => _randomPlayAudio?.PlayRandomAudio();
}
