namespace QEX.Engine.Audio;

/// <summary>Where the player hears from; positional sounds fade with their distance to the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    internal override void AddedToWorld() => ComponentSet<AudioListener>.Of(World).Add(this);
    internal override void RemovedFromWorld() => ComponentSet<AudioListener>.Of(World).Remove(this);
}
