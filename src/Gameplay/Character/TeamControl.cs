using Code.Entity;
using QEX.Engine.Rendering;
using QEX.Net;

namespace Character;

/// <summary>The character's side, written by the server, and the body sprite of that side.</summary>
public sealed class TeamControl : NetworkBehaviour
{
    public Sprite? ctSprite;
    public Sprite? tSprite;
    public SpriteRenderer? spriteRenderer;

    private readonly SyncVar<Team> _team = new(Team.CounterTerrorists);

    /// <summary>Server: the spawn pipeline's team step.</summary>
    public void SetTeam(Team team) => _team.Value = team;

    public Team GetTeam() => _team.Value;

    protected override void OnStartNetwork()
    {
        _team.OnChange += OnTeamChanged;
        UpdateTeamSprite();
    }

    protected override void OnStopNetwork() => _team.OnChange -= OnTeamChanged;

    private void OnTeamChanged(Team previous, Team next, bool asServer) => UpdateTeamSprite();

    private void UpdateTeamSprite()
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = _team.Value == Team.Terrorist ? tSprite : ctSprite;
    }
}
