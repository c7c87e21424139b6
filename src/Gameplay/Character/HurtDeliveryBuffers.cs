using Code.Entity;
using QEX.Engine;

namespace Character;

/// <summary>
/// The receivers and the records of the deliveries under way in one world, one frame per nesting level (a
/// receiver's damage may set off another delivery), reused from hit to hit so a hit allocates nothing.
/// </summary>
internal sealed class HurtDeliveryBuffers
{
    private readonly List<Frame> _frames = new();
    private int _depth;

    public static HurtDeliveryBuffers Of(EngineWorld world) => world.GetOrAddService(static _ => new HurtDeliveryBuffers());

    public Frame Enter()
    {
        if (_depth == _frames.Count) _frames.Add(new Frame());
        return _frames[_depth++];
    }

    public void Exit() => _frames[--_depth].Receivers.Clear();

    internal sealed class Frame
    {
        private readonly List<HurtInfo> _records = new();

        public readonly List<IBeHurt> Receivers = new();

        /// <summary>The record lent to the receiver at that place.</summary>
        public HurtInfo Record(int receiver)
        {
            while (_records.Count <= receiver) _records.Add(new HurtInfo());
            return _records[receiver];
        }
    }
}
