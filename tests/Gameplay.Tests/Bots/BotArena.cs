using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>
/// Shipped characters on a headless server with nobody connected, on open ground or on a shipped map:
/// bots with a brain and a gun, and targets that stand where they are put. Stepped a physics step at a time.
/// </summary>
internal sealed class BotArena : IDisposable
{
    public const float FixedStep = 0.02f;

    public readonly MatchRig Rig;
    public readonly List<GameObject?> Candidates = new();

    public BotArena(string? map = null)
    {
        Rig = new MatchRig(new MatchRigOptions
        {
            Templates = map == null || ModeMatch.Templates.Contains(ShippedContent.Map(map)) ? ModeMatch.Templates : [.. ModeMatch.Templates, ShippedContent.Map(map)],
            Clients = 0,
            ShippedContent = true,
        });
        if (map != null) Map = Rig.Spawn(ShippedContent.Map(map), default);
    }

    public GameObject? Map { get; }

    public PathFinder? Finder => PathFinder.ActiveIn(Rig.Server.World);

    public float Now => (float)Rig.Server.World.Time.FixedTime;

    /// <summary>A bot of that brain type at a position, facing <paramref name="rotationZ"/> (0 faces +y), with a rifle in hand.</summary>
    public T Bot<T>(Vector2 at, float rotationZ = 0f, Team team = Team.Terrorist, string gun = "ak47", Action<T>? tune = null, bool withPaths = false)
        where T : BotBrain, new()
    {
        var character = Rig.Spawn(ShippedContent.Character, at, null, rotationZ);
        return Rig.OnServer(() =>
        {
            character.GetComponent<TeamControl>()!.SetTeam(team);
            Arm(character, gun);
            var brain = character.AddComponent<T>();
            brain.Random = new Random(5);
            tune?.Invoke(brain);
            brain.Init(withPaths ? Finder : null, () => Candidates);
            return brain;
        });
    }

    public BotBrain Bot(Vector2 at, float rotationZ = 0f, Action<BotBrain>? tune = null, bool withPaths = false) =>
        Bot<BotBrain>(at, rotationZ, tune: tune, withPaths: withPaths);

    /// <summary>A character nobody drives, listed as a candidate.</summary>
    public GameObject Target(Vector2 at, Team team = Team.CounterTerrorists)
    {
        var character = Rig.Spawn(ShippedContent.Character, at);
        Rig.OnServer(() => character.GetComponent<TeamControl>()!.SetTeam(team));
        Candidates.Add(character);
        return character;
    }

    public void Arm(GameObject character, string gun)
    {
        if (ItemTypeManager.GetItemType(gun) is not GunType type) throw new InvalidOperationException("no gun " + gun);
        character.GetComponent<ItemManage>()!.AddItem(new Gun(type));
    }

    /// <summary>Steps the server until that many more physics steps have run.</summary>
    public void StepPhysics(int steps = 1)
    {
        var time = Rig.Server.World.Time;
        var until = time.FixedStepCount + steps;
        while (time.FixedStepCount < until) Rig.Step();
    }

    /// <summary>A bomb-site area on the server.</summary>
    public Collider2D Site(Vector2 centre, Vector2 size) => Rig.OnServer(() =>
    {
        var site = new GameObject("A", Rig.Server.World) { Tag = MapAreas.BombSiteTag };
        site.Transform.Position2D = centre;
        var box = site.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return (Collider2D)box;
    });

    /// <summary>Steps the server for that many seconds of the physics clock.</summary>
    public void StepSeconds(float seconds, Action? everyStep = null)
    {
        var until = Now + seconds - 1e-4f;
        while (Now < until)
        {
            Rig.Step();
            if (everyStep != null) Rig.OnServer(everyStep);
        }
    }

    public void StepUntil(Func<bool> condition, string what, float maxSeconds = 30f)
    {
        var until = Now + maxSeconds;
        while (!Rig.OnServer(condition))
        {
            if (Now > until) throw new TimeoutException("Condition not reached: " + what);
            Rig.Step();
        }
    }

    public void Dispose() => Rig.Dispose();
}
