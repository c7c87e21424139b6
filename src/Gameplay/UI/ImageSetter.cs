using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>Switches the image on its object among a list of sprites, and shows or hides it.</summary>
public sealed class ImageSetter : Component
{
    public List<Sprite> spriteList = new();

    private Image? _image;

    public bool Display
    {
        get => _image?.Enabled ?? false;
        set { if (_image != null) _image.Enabled = value; }
    }

    /// <summary>Shows the sprite at that index; an index outside the list, negative ones included, changes nothing.</summary>
    public void SetImageByIndex(int index)
    {
        if (index >= 0 && index < spriteList.Count) SetImage(spriteList[index]);
    }

    public void SetImage(Sprite sprite)
    {
        if (_image != null) _image.Sprite = sprite;
    }

    protected override void Awake() => _image = GetComponent<Image>();
}
