namespace QEX.Engine.Audio;

/// <summary>Where the player hears from; positional sounds fade with their distance to the first enabled listener.</summary>
public sealed class AudioListener : Component
{
}
