namespace Character;

public sealed partial class NadeThrow
{
    /// <summary>The speeds of one force tier.</summary>
    public sealed class ForceTierSettings
    {
        /// <summary>Factor on the method's horizontal speed curve.</summary>
        public float speedScale = 1f;

        /// <summary>Vertical speed at release, before the method's multiplier.</summary>
        public float initialVerticalSpeed = 1f;
    }
}
