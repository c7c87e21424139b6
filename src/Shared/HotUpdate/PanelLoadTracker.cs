/*
 * Guards one panel's load against being started twice. TryBegin moves Idle to Loading, Complete or
 * Fail ends the load, and Reset returns to Idle from any state. The caller performs the load
 * itself.
 */
using System.Globalization;

namespace Code.HotUpdate;

/// <summary>The load state of one panel location: idle, loading, loaded or failed until reset.</summary>
public sealed class PanelLoadTracker
{
    public PanelLoadState State { get; private set; } = PanelLoadState.Idle;
    public string? Location { get; private set; }
    public string Error { get; private set; } = "";

    /// <summary>
    /// True means the caller must start the load; false means the same location is already loading
    /// or loaded. Another location throws in those states, and a failed tracker refuses even the
    /// same location until Reset.
    /// </summary>
    public bool TryBegin(string? location)
    {
        if (string.IsNullOrWhiteSpace(location)) throw new ArgumentException("location 不能为空", nameof(location));
        switch (State)
        {
            case PanelLoadState.Idle:
                State = PanelLoadState.Loading;
                Location = location;
                Error = "";
                return true;
            case PanelLoadState.Loading or PanelLoadState.Loaded:
                if (location == Location) return false;
                throw new InvalidOperationException("面板已在处理另一个 location: " + Location);
            default:
                throw new InvalidOperationException("上次加载失败，需先 Reset 才能重试");
        }
    }

    public void Complete()
    {
        if (State != PanelLoadState.Loading)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "只有 Loading 状态才能 Complete，当前 {0}", State));
        State = PanelLoadState.Loaded;
    }

    public void Fail(string? error)
    {
        if (State != PanelLoadState.Loading)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "只有 Loading 状态才能 Fail，当前 {0}", State));
        State = PanelLoadState.Failed;
        Error = error ?? "";
    }

    /// <summary>
    /// Complete or Fail from a load begun before Reset throws unless another load has begun.
    /// </summary>
    public void Reset()
    {
        State = PanelLoadState.Idle;
        Location = null;
        Error = "";
    }
}
