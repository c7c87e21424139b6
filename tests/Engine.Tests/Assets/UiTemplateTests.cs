/*
 * Checks that a template can describe a working piece of user interface: lists of controls,
 * sounds, a font, a sprite and the calls that controls make. The Tabs component receives the
 * references and records calls made to it in a list of strings. Instantiating the template wires a
 * button and a slider to methods on the root, and the test then triggers both and compares the
 * recorded calls. The failing cases edit the same text and expect a message that names the broken
 * entry.
 */
using System.Numerics;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.Assets;

public class UiTemplateTests
{
    /// <summary>A widget whose fields are lists of controls, sounds, a font and sprites, and whose methods a button calls.</summary>
    public sealed class Tabs : Component
    {
        public List<Button> buttons = new();
        public GameObject[] pages = [];
        public List<AudioClip> clips = new();
        public AudioClip? packed;
        public FontAsset? font;
        public Sprite? icon;
        /// <summary>
        /// Typed as the base class, so the field alone cannot tell which component is meant. The
        /// template adds \"#Button\" to the path, since object A carries an Image as well.
        /// </summary>
        public Component? bound;
        public List<string> calls = new();

        public void Select(int index) => calls.Add("select " + index);
        public void Close() => calls.Add("close");
        /// <summary>
        /// Invariant formatting keeps the recorded text at \"volume 0.5\" on machines that write a
        /// decimal comma.
        /// </summary>
        public void Volume(float value) => calls.Add("volume " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Event targets are paths relative to the control that raises the event: from A, \"../..\"
    /// climbs over Bar to the root, while PageB needs only \"..\".
    /// </summary>
    private const string Template = """
        {
          "name": "Tabs",
          "components": [
            { "type": "RectTransform", "fields": { "SizeDelta": [400, 300] } },
            { "type": "QEX.Engine.Tests.Assets.UiTemplateTests+Tabs", "fields": {
                "buttons": ["Bar/A", "Bar/B"], "pages": ["PageA", "PageB"],
                "clips": ["sounds/ui_click.wav", { "location": "sounds/ui_wrong.wav", "length": 0.2 }],
                "font": { "faces": ["fonts/DejaVuSans.ttf"] },
                "icon": "textures/minimap/bomb.png", "bound": "Bar/A#Button" } }
          ],
          "children": [
            { "name": "Bar", "children": [
              { "name": "A", "components": [{ "type": "Image" }, { "type": "Button", "fields": {
                  "OnClick": [{ "target": "../..", "method": "Select", "argument": 0 }, { "target": "../..", "method": "Close" }] } }] },
              { "name": "B", "components": [{ "type": "Image" }, { "type": "Button" }] }
            ] },
            { "name": "PageA" },
            { "name": "PageB", "components": [{ "type": "Slider", "fields": { "OnValueChanged": [{ "target": "..", "method": "Volume" }] } }] }
          ]
        }
        """;

    [Fact]
    public void Lists_of_controls_sounds_a_font_a_sprite_and_event_calls_come_from_the_template()
    {
        var world = new EngineWorld("ui-templates");
        var root = ContentTemplate.Parse(Template, "Tabs.prefab").ToPrefab().Instantiate(Vector3.Zero, Quaternion.Identity, null, world);
        var tabs = root.GetComponent<Tabs>()!;

        Assert.Equal(["A", "B"], tabs.buttons.Select(b => b.Name));
        Assert.Equal(["PageA", "PageB"], tabs.pages.Select(p => p.Name));
        // A clip given as a bare string has length 0, while the object form carries its own
        // length.
        Assert.Equal([("sounds/ui_click.wav", 0f), ("sounds/ui_wrong.wav", 0.2f)], tabs.clips.Select(c => (c.Location, c.Length)));
        Assert.Equal(["fonts/DejaVuSans.ttf"], tabs.font!.Faces);
        Assert.Equal("textures/minimap/bomb.png", tabs.icon!.Texture!.Location);
        Assert.Same(tabs.buttons[0], tabs.bound);

        // Both calls listed under OnClick run, in the order of the template, and Select gets the
        // fixed argument 0.
        tabs.buttons[0].OnClick.Invoke();
        // Setting Value from code raises OnValueChanged. The template gives no argument for
        // Volume, so the slider's new value is passed on.
        root.Transform.Find("PageB")!.GetComponent<Slider>()!.Value = 0.5f;
        Assert.Equal(["select 0", "close", "volume 0.5"], tabs.calls);
    }

    /// <summary>
    /// The cases cover a missing method, an argument that does not fit the int parameter, a path to
    /// no object, and a component type that A lacks.
    /// </summary>
    [Theory]
    [InlineData("\"method\": \"Select\"", "\"method\": \"Missing\"", "no component at \"../..\" below A has a public method Missing")]
    [InlineData("\"argument\": 0", "\"argument\": \"zero\"", "has a public method Select that takes the argument")]
    [InlineData("\"buttons\": [\"Bar/A\", \"Bar/B\"]", "\"buttons\": [\"Bar/C\"]", "field buttons: no Button at \"Bar/C\"")]
    [InlineData("\"Bar/A#Button\"", "\"Bar/A#Slider\"", "field bound: no Component at \"Bar/A#Slider\"")]
    public void A_call_or_reference_that_names_nothing_fails_naming_it(string field, string replacement, string message)
    {
        var world = new EngineWorld("ui-templates-bad");
        var json = Template.Replace(field, replacement);
        // Throws accepts exactly this exception type, not a derived one, and here an error from
        // parsing would count as well.
        var e = Assert.Throws<InvalidOperationException>(() => ContentTemplate.Parse(json, "Tabs.prefab").ToPrefab().Instantiate(Vector3.Zero, Quaternion.Identity, null, world));
        Assert.Contains(message, e.Message);
        Assert.Empty(world.FindComponents<Tabs>());
    }
}
