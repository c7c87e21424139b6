using QEX.Engine.Audio;

namespace Framework.UI;

/// <summary>The match result ("MatchResult", a panel of the client hot-update assembly): the sound played as it opens, if any.</summary>
public interface IMatchResultView
{
    AudioClip? OpenSfx { get; }
}
