using QEX.Net;

namespace GameLogic;

/// <summary>The planted bomb.</summary>
public sealed partial class Bomb : NetworkBehaviour
{
    public enum Stage
    {
        /// <summary>Not running: just spawned, or defused.</summary>
        Start = 0,

        /// <summary>Counting down.</summary>
        Planted = 1,

        /// <summary>The fuse has run out; the explosion follows.</summary>
        Launched = 2,
    }
}
