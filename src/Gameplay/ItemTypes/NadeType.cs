using QEX.Engine;
using QEX.Engine.Audio;

namespace Code.ItemTypes;

/// <summary>A grenade kind: the object thrown and the sound of its hits.</summary>
public sealed class NadeType : ItemType
{
    public Prefab? nadePrefab;
    public AudioClip? hitSound;
}
