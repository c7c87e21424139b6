/*
 * Drives a PlayerBinder through a ViewRig, which holds a server and a client in one match, and
 * checks what binding a character does to the client's camera, listener and visibility view. Some
 * tests call the binder directly; others send the request from the server and step the match until
 * the client shows the result. The rig's event count rises by one for a bind or an unbind that
 * took effect, which is how the tests tell a repeated call from a real change. Destroyed objects
 * stay alive until the next step, so checks on them come after one.
 */
using System.Numerics;
using Character;
using CommonUtil;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class PlayerBinderTests
{
    [Fact]
    public void BindingPlacesTheRigAndTheSameBindAgainChangesNothingWhileTheOtherFlagRebindsIt()
    {
        using var rig = new ViewRig();
        Assert.Null(rig.Binder.BoundPlayer);
        Assert.False(rig.Binder.BindControl);
        var character = rig.SpawnCharacter(new Vector2(2f, 3f));
        var id = ViewRig.IdOf(character);
        var graphics = rig.OnClient<NetworkObject>(character).Transform.Find(PlayerBinder.GraphicsChildName)!;

        rig.Binder.BindPlayer(id, bindControl: true);
        var first = rig.Binder.LocalPlayerComponents!;
        Assert.Equal((id, true, 1), (rig.Binder.BoundPlayer!.ObjectId, rig.Binder.BindControl, rig.Events));
        Assert.Same(graphics, first.Transform.Parent);
        Assert.Same(rig.Area, rig.Binder.LocalPlayerVisibility!.meshUpdater);
        Assert.Same(graphics, rig.Follow.target);
        Assert.Same(rig.Ghost, rig.OnClient<FlashEffect>(character).cameraSpriteRender);
        // The scene's own listener is off while a character is bound and comes back on with the
        // unbind.
        Assert.False(rig.Listener.Enabled);

        // The same id with the same flag is a no-op: no event is raised and the player components
        // are not rebuilt.
        rig.Binder.BindPlayer(id, bindControl: true);
        Assert.Equal(1, rig.Events);
        Assert.Same(first, rig.Binder.LocalPlayerComponents);

        rig.Binder.BindPlayer(id, bindControl: false);
        // Changing only the control flag counts as an unbind followed by a bind, so the count goes
        // from 1 to 3 and new components are made.
        Assert.Equal((false, 3), (rig.Binder.BindControl, rig.Events));
        Assert.NotSame(first, rig.Binder.LocalPlayerComponents);
        rig.Match.Step();
        Assert.False(EngineObject.Alive(first));

        rig.Binder.UnbindPlayer();
        Assert.Equal(4, rig.Events);
        Assert.True(rig.Listener.Enabled);
        Assert.Null(rig.Follow.target);
        Assert.Null(rig.OnClient<FlashEffect>(character).cameraSpriteRender);
        // With nothing bound, unbinding raises no event, so callers may repeat it.
        rig.Binder.UnbindPlayer();
        Assert.Equal(4, rig.Events);
    }

    [Fact]
    public void ScopeSettingsFollowTheBoundGunOnTheNextTickAndUnbindingRestoresTheNormalSetFirst()
    {
        using var rig = new ViewRig();
        var character = rig.SpawnCharacter(Vector2.Zero);
        rig.ArmWithScope(character);
        rig.Binder.BindPlayer(ViewRig.IdOf(character), bindControl: true);
        // The view is kept here because its fan angle is read again after the unbind.
        var view = rig.Binder.LocalPlayerVisibility!;
        rig.Match.StepTicks(2);
        Assert.Equal((110f, 60f), (view.fanAngle, rig.Camera.FieldOfView));

        var gun = character.GetComponent<GunFire>()!;
        rig.Match.StepTicks(40);
        rig.Match.OnServer(gun.Scope);
        // Scoping happens on the server, so the client's copy of the gun has to catch up first.
        // The binder then needs one more tick to notice the change and swap the settings.
        rig.Match.StepUntil(() => rig.OnClient<GunFire>(character).IsScoped, what: "scope reached the client");
        rig.Match.StepTicks(1);
        Assert.Equal((60f, 45f, ViewRig.ScopedScreenYOffset), (view.fanAngle, rig.Camera.FieldOfView, rig.Follow.screenSpaceYOffset));

        var fovWhenReleased = 0f;
        // The field of view is captured while the event is being raised. Reading 60 rather than
        // the scoped 45 proves that the normal settings are restored before listeners run.
        PlayerBindingEvents.Of(rig.Client.World).OnBoundPlayerChanged += () => fovWhenReleased = rig.Camera.FieldOfView;
        rig.Binder.UnbindPlayer();
        Assert.Equal((60f, ViewRig.NormalScreenYOffset), (fovWhenReleased, rig.Follow.screenSpaceYOffset));
        Assert.Equal(110f, view.fanAngle);
    }

    [Fact]
    public void AFixedPoseUnbindsMovesTheCameraAndPlacesAFreePointThatTheNextBindRemoves()
    {
        using var rig = new ViewRig();
        var character = rig.SpawnCharacter(Vector2.Zero);
        rig.Binder.BindPlayer(ViewRig.IdOf(character), bindControl: true);
        // The pose sent by the server is two-dimensional, so the camera must keep the depth it had
        // before.
        var z = rig.Camera.Transform.Position.Z;

        rig.Match.OnServer(() => rig.ServerHelper.SetCameraTransformClientRpc(rig.ClientConnection, new Vector2(5f, -4f), new Vector2(1f, 0f)));
        rig.Match.StepUntil(() => rig.Control.VisibilityPoint != null, what: "fixed pose");
        Assert.Null(rig.Binder.BoundPlayer);
        // One event comes from the bind and one from the unbind that the fixed pose causes.
        Assert.Equal(2, rig.Events);
        Assert.Equal(new Vector3(5f, -4f, z), rig.Camera.Transform.Position);
        // The second vector of the pose is the camera's up direction, so (1, 0) turns the top of
        // the screen towards +x.
        Assert.True(Vector2.Distance(new Vector2(1f, 0f), rig.Camera.Transform.Up) < 1e-5f);
        var point = rig.Control.VisibilityPoint!;
        Assert.Equal(new Vector2(5f, -4f), point.Transform.Position2D);
        var free = point.GetComponent<Visibility2D>()!;
        Assert.Same(rig.Area, free.meshUpdater);
        Assert.False(free.fanShape);

        rig.Match.OnServer(() => rig.ServerHelper.BindPlayerClientRpc(rig.ClientConnection, ViewRig.IdOf(character), true));
        rig.Match.StepUntil(() => rig.Binder.BoundPlayer != null, what: "bind");
        // The reference is cleared as soon as the bind applies, but the point itself is only gone
        // after another step.
        Assert.Null(rig.Control.VisibilityPoint);
        rig.Match.Step();
        Assert.False(EngineObject.Alive(point));
    }

    [Fact]
    public void ABindForACharacterNotSpawnedHereYetIsAppliedWhenItArrivesUnlessReplaced()
    {
        using var rig = new ViewRig();
        // Spawns on the server and returns without stepping the match, so the client does not have
        // the object yet when its id is used.
        GameObject SpawnUnseen() => rig.Match.OnServer(() =>
        {
            var obj = ShippedContentCharacter().Instantiate();
            rig.Match.Server.Server.Spawn(obj, rig.ClientConnection);
            return obj;
        });

        var early = SpawnUnseen();
        rig.Binder.BindPlayer(ViewRig.IdOf(early), bindControl: true);
        // The request is only remembered at this stage: nothing is bound, no event is raised and
        // the scene listener stays on.
        Assert.Equal((null, 0), (rig.Binder.BoundPlayer, rig.Events));
        Assert.True(rig.Listener.Enabled);
        rig.Match.StepUntil(() => rig.Binder.BoundPlayer != null, what: "the early bind applied");
        Assert.Equal((ViewRig.IdOf(early), 1), (rig.Binder.BoundPlayer!.ObjectId, rig.Events));

        rig.Binder.UnbindPlayer();
        var dropped = SpawnUnseen();
        rig.Binder.BindPlayer(ViewRig.IdOf(dropped), bindControl: true);
        // This unbind has no bound player to release, but it drops the remembered request. The
        // count therefore stays at 2, from the earlier bind and unbind.
        rig.Binder.UnbindPlayer();
        rig.Match.StepUntil(() => rig.Client.Client.Objects.ContainsKey(ViewRig.IdOf(dropped)), what: "spawn");
        // The extra steps after the spawn give a leftover request time to be applied, so the null
        // check below means something.
        rig.Match.Step(4);
        Assert.Null(rig.Binder.BoundPlayer);
        Assert.Equal(2, rig.Events);
    }

    private static Prefab ShippedContentCharacter() => QEX.TestSupport.ShippedContent.Character;

    [Fact]
    public void ADespawnedBoundCharacterIsReleasedOnceSoTheSceneIsHeardAgain()
    {
        using var rig = new ViewRig();
        var character = rig.SpawnCharacter(Vector2.Zero);
        rig.Binder.BindPlayer(ViewRig.IdOf(character), bindControl: true);
        Assert.False(rig.Listener.Enabled);

        rig.Match.OnServer(() => rig.Match.Server.Server.Despawn(character));
        // Nobody calls UnbindPlayer here; the binder lets go by itself once the despawn reaches
        // the client. The explicit call further down must then add no event.
        rig.Match.Step(4);
        Assert.Null(rig.Binder.BoundPlayer);
        Assert.Equal(2, rig.Events);
        Assert.True(rig.Listener.Enabled);
        Assert.Null(rig.Follow.target);
        rig.Binder.UnbindPlayer();
        Assert.Equal(2, rig.Events);
    }

    [Fact]
    public void TheClientLearnsItsSideFromTheServer()
    {
        using var rig = new ViewRig();
        // TeamAssigned tells a client that has not heard from the server apart from one whose side
        // is None.
        Assert.Equal((Team.None, false), (rig.ClientHelper.ClientTeam, rig.ClientHelper.TeamAssigned));
        rig.Match.OnServer(() => rig.ServerHelper.UpdateTeam(rig.ClientConnection, Team.Terrorist));
        rig.Match.StepUntil(() => rig.ClientHelper.TeamAssigned, what: "team");
        Assert.Equal(Team.Terrorist, rig.ClientHelper.ClientTeam);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBoundCharacterIsOnScreenBelowTheCentreInBothSettings(bool scoped)
    {
        using var rig = new ViewRig();
        // The character is off the origin and turned by 30 degrees, so the checks hold only if the
        // camera follows both its position and its rotation.
        var character = rig.SpawnCharacter(new Vector2(3f, -2f), rotationZ: 30f);
        rig.Binder.BindPlayer(ViewRig.IdOf(character), bindControl: true);
        if (scoped) rig.Binder.SetScopeCameraSettings();
        else rig.Binder.SetNormalCameraSettings();
        rig.Match.Step(2);

        var graphics = rig.Binder.PlayerGraphicsObject!.Transform.Position;
        var onScreen = rig.Camera.WorldToViewportPoint(graphics);
        // Viewport coordinates run from 0 to 1 with y upwards, so a y between 0.05 and 0.5 is in
        // the lower half but clear of the edge. A positive z means in front of the camera.
        Assert.True(onScreen.Z > 0f && MathF.Abs(onScreen.X - 0.5f) < 1e-3f && onScreen.Y is > 0.05f and < 0.5f, onScreen.ToString());
        // Facing up the screen: a point ahead of the character is drawn above it.
        var ahead = rig.Camera.WorldToViewportPoint(graphics + new Vector3(rig.Binder.PlayerGraphicsObject.Transform.Up, 0f));
        Assert.True(ahead.Y > onScreen.Y && MathF.Abs(ahead.X - 0.5f) < 1e-3f, ahead.ToString());
    }

    [Fact]
    public void TheBindersDefaultOffsetsReadAsDegreeFractionsAimTheCameraAwayFromTheCharacter()
    {
        var offset = FollowCameraMath.Offset(fov: 60f, screenSpaceYOffset: 45f, tiltAngle: 45f, distanceToSurface: 10f);
        var rotation = FollowCameraMath.Rotation(System.Numerics.Quaternion.Identity, 45f);
        // The offset leads from the character to the camera, so its negative is the line of sight
        // back to the character. Both vectors have unit length, which makes their dot product the
        // cosine of the angle between them; a value below cos 30, about 0.866, means a wider
        // angle.
        var toCharacter = Vector3.Normalize(-offset);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Half the field of view is 30 degrees; the character lies far outside it.
        Assert.True(Vector3.Dot(toCharacter, forward) < MathF.Cos(30f * EngineMath.Deg2Rad));
    }
}
