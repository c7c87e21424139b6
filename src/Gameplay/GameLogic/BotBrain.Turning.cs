/*
 * Rotates the body gradually over several physics steps. TurnToDirection and TurnToAngle only
 * record a start angle, a capped target and a start time; the rotation changes when UpdateTurn or
 * UpdateTurnWander calls AdvanceTurn, which works from elapsed time until the turn ends.
 */
using System.Numerics;
using CommonUtil;
using QEX.Engine;

namespace GameLogic;

// Turning the body: at most maxTurnAngle per turn, eased over the reaction time (fights) or twice it (walks).
public partial class BotBrain
{
    /// <summary>A new request closer than this to the last one keeps the turn in progress.</summary>
    private const float TurnKeepDegrees = 5f;

    private float _turnStartAngle;
    private float _turnTargetAngle;
    /// <summary>
    /// Kept uncapped, so that a repeated far request matches it and does not restart the turn.
    /// </summary>
    private float _turnRequestedAngle;
    private float _turnStartTime;
    private bool _turning;

    public bool IsTurning => _turning;

    protected void TurnToDirection(Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return;
        var wanted = AngleOfDir(dir);
        if (_turning && MathF.Abs(EngineMath.DeltaAngle(_turnRequestedAngle, wanted)) < TurnKeepDegrees) return;
        TurnToAngle(wanted);
    }

    protected void TurnToAngle(float angle)
    {
        if (_body == null || IsBlindedByFlash) return;
        _turnRequestedAngle = angle;
        _turnStartAngle = _body.Rotation;
        // From 0, a request for 100 with maxTurnAngle 60 stops at 60; the rest needs another
        // request.
        _turnTargetAngle = _turnStartAngle + Math.Clamp(EngineMath.DeltaAngle(_turnStartAngle, angle), -maxTurnAngle, maxTurnAngle);
        _turnStartTime = Now;
        _turning = true;
    }

    protected void UpdateTurn() => AdvanceTurn(walking: false);

    private void UpdateTurnWander() => AdvanceTurn(walking: true);

    private void AdvanceTurn(bool walking)
    {
        if (!_turning || _body == null || IsBlindedByFlash) return;
        // The floor avoids dividing by zero when reactionTime is 0.
        var duration = MathF.Max((walking ? 2f : 1f) * reactionTime, 0.01f);
        var t = Math.Clamp((Now - _turnStartTime) / duration, 0f, 1f);
        var eased = walking ? EaseUtil.EaseOutCubic(t) : EaseUtil.EaseOutBack(t);
        // EaseOutBack overshoots 1, so the clamp holds the body at the target instead.
        _body.Rotation = _turnStartAngle + Math.Clamp(eased, 0f, 1f) * EngineMath.DeltaAngle(_turnStartAngle, _turnTargetAngle);
        if (t >= 1f) _turning = false;
    }
}
