/*
 * Checks how a JSON template becomes live objects. The tests parse variants of one template text,
 * turn it into a prefab and instantiate that in a new EngineWorld, then look at the resulting
 * components and transforms. Failing variants are made by replacing a piece of the text, so the
 * text and the replaced pieces must stay in step. Unknown component types are looked up on the
 * parsed template alone, with no world involved.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Assets;

public class ContentTemplateTests
{
    /// <summary>A component whose fields point at other parts of its template.</summary>
    public sealed class Pointers : Component
    {
        /// <summary>
        /// Field names here are the JSON keys of the template below, so renaming one means changing
        /// both.
        /// </summary>
        public SpriteRenderer? lamp;
        public Transform? soundPosition;
        public GameObject? visualRoot;
        public Vector2 size;
        public List<Vector2> points = new();
        public Sprite? picture;
        public SpriteShapeProfile? profile;
    }

    /// <summary>
    /// The plus sign in the type name marks a nested class, so moving or renaming Pointers, its
    /// outer class or the namespace breaks this text.
    /// </summary>
    private const string Switch = """
        {
          "name": "Wall",
          "components": [
            { "type": "SpriteRenderer" },
            { "type": "CircleCollider2D", "fields": { "ExcludeLayers": 256 } },
            { "type": "QEX.Engine.Tests.Assets.ContentTemplateTests+Pointers", "fields": {
                "lamp": "Switch/Lamp", "soundPosition": "", "visualRoot": "Switch", "size": [2, 0.5], "points": [[0, 0], { "x": 1, "y": 2 }],
                "picture": { "texture": "textures/walls/wall.png", "width": 2, "height": 1 },
                "profile": { "FillTexture": { "texture": "textures/walls/crate.png", "width": 1, "height": 1 } } } }
          ],
          "children": [
            { "name": "Switch", "position": [1.5, -0.25], "rotation": 90, "children": [
              { "name": "Lamp", "position": [0, 0.2], "components": [{ "type": "SpriteRenderer" }] }
            ] }
          ]
        }
        """;

    [Fact]
    public void FieldsNameTheirObjectOrAChildByPathAndChildrenStandWhereTheTemplateSays()
    {
        var world = new EngineWorld("templates");
        var wall = ContentTemplate.Parse(Switch, "Wall.prefab").ToPrefab().Instantiate(new Vector3(10f, 0f, 0f), Quaternion.Identity, null, world);
        var pointers = wall.GetComponent<Pointers>()!;
        var switchObject = wall.Transform.Find("Switch")!;
        var lamp = switchObject.Find("Lamp")!;

        Assert.Same(lamp.GetComponent<SpriteRenderer>(), pointers.lamp);
        // The empty path resolves to the object that carries the component, here the root.
        Assert.Same(wall.Transform, pointers.soundPosition);
        Assert.Same(switchObject.GameObject, pointers.visualRoot);
        // Child positions are local to the parent: 10 + 1.5 gives 11.5, and y stays at -0.25.
        Assert.Equal(new Vector2(11.5f, -0.25f), switchObject.Position2D);
        Assert.Equal(90f, switchObject.RotationZ, 3);
        // The lamp sits 0.2 along the turned switch's up, which points to -x.
        Assert.True(Vector2.Distance(new Vector2(11.3f, -0.25f), lamp.Position2D) < 1e-5f, lamp.Position2D.ToString());
        Assert.Equal(new Vector2(2f, 0.5f), pointers.size);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(1f, 2f) }, pointers.points);
        Assert.Equal("textures/walls/wall.png", pointers.picture!.Texture!.Location);
        Assert.Equal(new Vector2(2f, 1f), pointers.picture.Size);
        // A width and height of 1 are expected to give a texture of 100 by 100 pixels.
        Assert.Equal((100, 100), (pointers.profile!.FillTexture!.Width, pointers.profile.FillTexture.Height));
        Assert.Equal(256, wall.GetComponent<CircleCollider2D>()!.ExcludeLayers.Value);
    }

    /// <summary>
    /// The second case names an object that exists but has no SpriteRenderer, so finding the path
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData("\"Switch/Lamp\"", "\"Switch/Bulb\"", "no SpriteRenderer at \"Switch/Bulb\"")]
    [InlineData("\"Switch/Lamp\"", "\"Switch\"", "no SpriteRenderer at \"Switch\"")]
    [InlineData("[2, 0.5]", "[1]", "2 to 2 numbers")]
    [InlineData("\"width\": 2, \"height\": 1", "\"width\": 0, \"height\": 1", "positive width and height")]
    public void AFieldThatNamesNothingOrIsMalformedFailsTheBuildNamingItAndLeavesNothing(string field, string replacement, string message)
    {
        var json = Switch.Replace(field, replacement);
        // Parsing stays outside the assertion below, so these errors must surface only on
        // Instantiate.
        var template = ContentTemplate.Parse(json, "Wall.prefab").ToPrefab();
        var world = new EngineWorld("bad");
        var e = Assert.ThrowsAny<Exception>(() => template.Instantiate(Vector3.Zero, Quaternion.Identity, null, world));
        Assert.Contains(message, e.Message);
        // Inactive objects are included so that a half-built object left switched off would be
        // noticed too.
        Assert.Empty(world.FindComponents<Transform>(includeInactive: true));
    }

    [Fact]
    public void AnUnknownComponentTypeIsFoundWithoutBuildingTheTemplate()
    {
        // The closing bracket in the searched text matches only the lamp's component list, as the
        // root's SpriteRenderer is followed by a comma. The unknown type thus sits two levels down
        // and the search has to descend.
        var template = ContentTemplate.Parse(Switch.Replace("{ \"type\": \"SpriteRenderer\" }]", "{ \"type\": \"NoSuchBehaviour\" }]"), "Wall.prefab");
        Assert.Equal("NoSuchBehaviour", template.FindUnknownComponentType());
        Assert.Null(ContentTemplate.Parse(Switch, "Wall.prefab").FindUnknownComponentType());
    }
}
