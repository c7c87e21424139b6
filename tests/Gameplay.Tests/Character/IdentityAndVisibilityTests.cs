/*
 * Checks how a character's identity and visibility reach each client: the mask on its body sprite,
 * its name tag, its team sprite, and the player info behind a character or a grenade. Changes are
 * made on the server's object inside OnServer, the session is then stepped so they can arrive, and
 * the result is read from the client's own copy of the object. Tests that look at the drawn tag
 * first create a PanelManager in the client's world and destroy it in a finally block.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class IdentityAndVisibilityTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the grenade template a NetworkBehaviour that can be
    /// handed to BotPlayerInfoHolder.Resolve.
    /// </summary>
    private sealed class ThrownThing : NetworkBehaviour
    {
    }

    private static readonly Prefab GrenadeTemplate = new("Grenade", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<ThrownThing>();
    });

    /// <summary>
    /// Reads what one client draws for a server character. The server's object and the client's
    /// copy are different objects, so the copy is looked up by the ObjectId they share. TagShown is
    /// false both when there is no tag yet and when the tag exists but is inactive.
    /// </summary>
    private static (SpriteMaskInteraction Body, bool Weakness, bool TagShown) Drawn(CharacterSession s, NetPeer client, GameObject character)
    {
        var copy = client.Client.Objects[character.GetComponent<NetworkObject>()!.ObjectId].GameObject;
        var graphics = copy.Transform.Find(NameTagControl.GraphicsChildName)!;
        var tag = copy.GetComponent<NameTagControl>()!.NameTag;
        return (graphics.GameObject.GetComponent<SpriteRenderer>()!.MaskInteraction,
            graphics.Find("Weakness")!.GameObject.GetComponent<SpriteRenderer>()!.Enabled,
            tag != null && tag.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyTheOwnPlayerAndObserversSeeACharacterEverywhereWithItsTag()
    {
        using var s = new CharacterSession(clients: 3);
        // Every client draws tags on its own panels.
        var panels = s.Clients.Select(c => new GameObject("Panels", c.World).AddComponent<PanelManager>()).ToList()[0];
        try
        {
            var (own, enemy, observer) = (s.Clients[0], s.Clients[1], s.Clients[2]);
            var player = s.Seat(own, 1, PlayerGroup.TeamAlpha);
            s.Seat(enemy, 2, PlayerGroup.TeamBeta);
            s.Seat(observer, 3, PlayerGroup.Observer);
            // This element is on the panel before the character spawns, so sibling index 0 for the
            // tag shows that it was placed ahead of existing children and not merely added to an
            // empty panel.
            var hudWidget = new GameObject("Crosshair", s.Clients[0].World);
            hudWidget.Transform.SetParent(panels.GetPanel<GamePlayPanel>()!.Transform, worldPositionStays: false);
            var character = s.Spawn(s.ConnectionOf(own));

            // Collects change events on the enemy's copy. The enemy is sent no visibility call, so
            // the list must still be empty after the others have been updated.
            var visibilityChanges = new List<bool>();
            s.OnClient<VisibilityControl>(enemy, character).onVisibleChange += visibilityChanges.Add;
            // Before the server decides, nobody draws the character outside its field of view.
            foreach (var client in s.Clients)
                Assert.Equal((SpriteMaskInteraction.VisibleInsideMask, true, false), Drawn(s, client, character));

            // The null colour is later read back as white. The visibility call goes to the owner's
            // connection and then to each connected observer; the enemy gets none, so its copy has
            // to keep the masked look it had before.
            s.OnServer(() =>
            {
                var control = character.GetComponent<NameTagControl>()!;
                control.SetNameTag(player.nickname!, null, player.id, isBot: false);
                var visibility = character.GetComponent<VisibilityControl>()!;
                visibility.UpdateVisibilityClientRpc((NetworkConnection)player.CurrentConnection!, true);
                foreach (var watcher in s.Match.GetConnectedPlayerInfos(PlayerGroup.Observer))
                    visibility.UpdateVisibilityClientRpc((NetworkConnection)watcher.CurrentConnection!, true);
            });
            s.Session.Step(4);

            // The three values change together: once the mask is off, the weakness sprite is
            // disabled and the tag is shown.
            Assert.Equal((SpriteMaskInteraction.None, false, true), Drawn(s, own, character));
            Assert.Equal((SpriteMaskInteraction.None, false, true), Drawn(s, observer, character));
            Assert.Equal((SpriteMaskInteraction.VisibleInsideMask, true, false), Drawn(s, enemy, character));
            Assert.Empty(visibilityChanges);
            Assert.True(s.OnClient<VisibilityControl>(observer, character).IsVisible());

            var ownTag = s.OnClient<NameTagControl>(own, character);
            Assert.Equal("p1", ownTag.NameTag!.Value);
            Assert.Equal(Color.White, ownTag.NameTag.Color);
            Assert.False(ownTag.IsBot);
            Assert.Equal(1L, ownTag.PlayerId);
            // Tags go beneath the other HUD elements.
            Assert.Equal(0, ownTag.NameTag.Transform.GetSiblingIndex());
            Assert.True(hudWidget.Transform.GetSiblingIndex() > 0);
            Assert.Same(panels.GetPanel<GamePlayPanel>()!.Transform, ownTag.NameTag.Transform.Parent);

            // Hiding is a call on the client's copy and takes effect at once, without a step.
            ownTag.SetSpectatorHidden(true);
            Assert.False(ownTag.NameTag.GameObject.ActiveSelf);

            // A colour string that does not parse gives white, as null did, while the new name is
            // still applied.
            s.OnServer(() => character.GetComponent<NameTagControl>()!.SetNameTag("renamed", "not a colour", 1, false));
            s.Session.Step(4);
            Assert.Equal("renamed", ownTag.NameTag.Value);
            Assert.Equal(Color.White, ownTag.NameTag.Color);

            // The tag hangs under the panel and not under the character, so it does not go away
            // with the character's own hierarchy. Its object is fetched before the despawn so that
            // it can still be checked afterwards.
            var tag = ownTag.NameTag.GameObject;
            s.OnServer(() => s.Server.Server.Despawn(character));
            s.Session.Step(4);
            Assert.False(tag.IsAlive);
        }
        finally
        {
            // The panels variable holds only the first client's manager, so each one is found
            // through its world.
            foreach (var client in s.Clients) EngineObject.DestroyImmediate(PanelManager.InstanceIn(client.World)!.GameObject);
        }
    }

    /// <summary>
    /// Follows one tag through three states: no main camera, a camera with a moving character, and
    /// a character without graphics. In the first and the last the tag must keep its rectangle
    /// although the character moves.
    /// </summary>
    [Fact]
    public void NameTagsAreTextsOnTheGamePanelsCanvasThatFollowTheirCharacterOnScreen()
    {
        using var s = new CharacterSession(clients: 1);
        var client = s.Clients[0];
        var panels = new GameObject("Panels", client.World).AddComponent<PanelManager>();
        try
        {
            var player = s.Seat(client, 1, PlayerGroup.TeamAlpha);
            var character = s.Spawn(s.ConnectionOf(client));
            s.OnServer(() =>
            {
                character.GetComponent<NameTagControl>()!.SetNameTag(player.nickname!, "#00FF00", player.id, isBot: false);
                character.GetComponent<VisibilityControl>()!.UpdateVisibilityClientRpc(s.ConnectionOf(client), true);
            });
            panels.GetPanel<GamePlayPanel>()!.GameObject.SetActive(true);
            s.Session.Step(4);
            var copy = s.OnClient<NameTagControl>(client, character);
            var tag = copy.NameTag!;
            Assert.Same(panels.GetComponent<Canvas>(), tag.GetComponentInParent<Canvas>());

            // Without a main camera the tag stays where it is.
            copy.Transform.Position = new Vector3(3f, -2f, 0f);
            var unplaced = tag.RectTransform.GetScreenRect();
            s.Session.Step(2);
            Assert.Equal(unplaced, tag.RectTransform.GetScreenRect());

            // Nothing hands the camera to the name tag; it is found through its tag, and one step
            // is enough for the name tag to move to its place.
            var cameraObject = new GameObject("Camera", client.World) { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 5f;
            s.Session.Step(1);
            // Worked out anew on each call from the present position of the graphics child, not of
            // the character's root. NameTagOffset is a share of the screen size: a component of
            // 0.1 on a screen 1000 pixels wide moves the tag by 100 pixels.
            Vector2 Expected()
            {
                var point = camera.WorldToScreenPoint(copy.Transform.Find(NameTagControl.GraphicsChildName)!.Position);
                return new Vector2(point.X, point.Y) + CharacterSession.NameTagOffset * new Vector2(Screen.Width, Screen.Height);
            }
            AssertNear(Expected(), tag.RectTransform.GetScreenRect().Center);

            copy.Transform.Position = new Vector3(-1f, 4f, 0f);
            s.Session.Step(1);
            AssertNear(Expected(), tag.RectTransform.GetScreenRect().Center);
            // The HUD's own labels draw too; the tag is the one text of its name.
            var text = Assert.Single(UiSystem.Of(client.World).BuildDrawCommands().OfType<UiTextCommand>(), t => t.Text == "p1");
            Assert.Equal(("p1", Color.Green), (text.Text, text.Color));
            Assert.True(tag.RectTransform.GetScreenRect().Contains(text.Position - new Vector2(0f, 1f)), "the text is drawn at the tag");

            // A character that loses its graphics leaves its tag where it was last placed.
            var placed = tag.RectTransform.GetScreenRect();
            // The rectangle is stored before the child is destroyed and the copy moved, so a tag
            // that went on to follow the root instead would show up as a difference.
            EngineObject.DestroyImmediate(copy.Transform.Find(NameTagControl.GraphicsChildName)!.GameObject);
            copy.Transform.Position = new Vector3(2f, 2f, 0f);
            s.Session.Step(1);
            Assert.Equal(placed, tag.RectTransform.GetScreenRect());
        }
        finally
        {
            EngineObject.DestroyImmediate(panels.GameObject);
        }
    }

    /// <summary>
    /// Screen positions come from float arithmetic, so a distance of up to 0.01 is accepted instead
    /// of exact equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, found {actual}");

    /// <summary>
    /// The sprite is CtSprite before a team is set and again after Team.None; of the values tried
    /// here, Terrorist alone gives the other one. The renderer is fetched once, since only its
    /// sprite is swapped.
    /// </summary>
    [Fact]
    public void TeamPicksTheBodySprite()
    {
        using var s = new CharacterSession(clients: 1);
        var character = s.Spawn();
        var body = s.OnClient<TeamControl>(s.Clients[0], character).spriteRenderer!;
        Assert.Same(CharacterSession.CtSprite, body.Sprite);
        s.OnServer(() => character.GetComponent<TeamControl>()!.SetTeam(Team.Terrorist));
        s.Session.Step(4);
        Assert.Same(CharacterSession.TSprite, body.Sprite);
        Assert.Equal(Team.Terrorist, s.OnClient<TeamControl>(s.Clients[0], character).GetTeam());
        s.OnServer(() => character.GetComponent<TeamControl>()!.SetTeam(Team.None));
        s.Session.Step(4);
        Assert.Same(CharacterSession.CtSprite, body.Sprite);
    }

    /// <summary>
    /// Covers three outcomes of resolving. The bot's grenade carries the info passed on from the
    /// bot's body, the human's grenade leads to its player through the owning connection, and a
    /// character with neither resolves to null.
    /// </summary>
    [Fact]
    public void GrenadesResolveToTheirThrowerAndOnlyCharactersArePlayerObjects()
    {
        using var s = new CharacterSession(clients: 1, templates: new[] { GrenadeTemplate });
        var human = s.Seat(s.Clients[0], 1, PlayerGroup.TeamAlpha);
        var bot = CharacterSession.Player(2, PlayerGroup.TeamBeta);
        var humanConnection = s.ConnectionOf(s.Clients[0]);

        // The bot's body is spawned without an owning connection, so its info is attached by hand
        // and then passed on to the grenade, both before the grenade itself is spawned.
        var botBody = s.Spawn();
        BotPlayerInfoHolder.Attach(botBody, bot);
        var botGrenade = s.Server.Instantiate(GrenadeTemplate);
        BotPlayerInfoHolder.Propagate(botBody.GetComponent<HealthStateManage>(), botGrenade);
        var humanGrenade = s.Server.Instantiate(GrenadeTemplate);
        s.OnServer(() =>
        {
            s.Server.Server.Spawn(botGrenade);
            s.Server.Server.Spawn(humanGrenade, humanConnection);
        });

        Assert.Same(bot, BotPlayerInfoHolder.Resolve(botGrenade.GetComponent<ThrownThing>()));
        Assert.Same(human, BotPlayerInfoHolder.Resolve(humanGrenade.GetComponent<ThrownThing>()));
        Assert.Null(BotPlayerInfoHolder.Resolve(s.Spawn().GetComponent<HealthStateManage>()));

        // The connection already owns a spawned grenade here, so the null shows that owning a
        // network object is not enough; the character spawned next is what gets returned.
        s.OnServer(() => Assert.Null(PlayerObjectUtil.GetPlayerObject(humanConnection)));
        var humanBody = s.Spawn(humanConnection);
        s.OnServer(() =>
        {
            Assert.Same(humanBody.GetComponent<NetworkObject>(), PlayerObjectUtil.GetPlayerObject(humanConnection));
            Assert.Null(PlayerObjectUtil.GetPlayerObject(null));
        });
    }

    /// <summary>
    /// This test creates no PanelManager, so the flag and the id are checked on the client's copy
    /// without relying on a drawn tag.
    /// </summary>
    [Fact]
    public void BotNameTagsCarryTheBotFlag()
    {
        using var s = new CharacterSession(clients: 1);
        var character = s.Spawn();
        s.OnServer(() => character.GetComponent<NameTagControl>()!.SetNameTag("Bot Ann", "#00FF00", 77, isBot: true));
        s.Session.Step(4);
        var copy = s.OnClient<NameTagControl>(s.Clients[0], character);
        Assert.True(copy.IsBot);
        Assert.Equal(77L, copy.PlayerId);
    }
}
