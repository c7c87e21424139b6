namespace QEX.Engine.Animation;

/// <summary>What an animator runs: a controller graph, or an override of one that plays other clips.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The graph underneath every override.</summary>
    public abstract AnimatorController Graph { get; }

    /// <summary>The clips this controller plays, one per distinct original clip, in the graph's order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var originals = Graph.OriginalClips();
            var clips = new AnimationClip[originals.Count];
            for (var i = 0; i < clips.Length; i++) clips[i] = ResolveClip(originals[i]);
            return clips;
        }
    }

    /// <summary>The clip played where the graph names <paramref name="original"/>.</summary>
    public abstract AnimationClip ResolveClip(AnimationClip original);
}
