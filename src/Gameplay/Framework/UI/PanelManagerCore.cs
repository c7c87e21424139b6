namespace Framework.UI;

/// <summary>
/// The focus stack, bottom first: the last entry is the focused panel. It takes a panel shown again while it
/// stands on the stack a second time, so such a panel needs two removals.
/// </summary>
public sealed class PanelManagerCore
{
    private readonly List<IPanelHandle> _activePanels = new();

    public IReadOnlyList<IPanelHandle> ActivePanels => _activePanels;
    public IPanelHandle? CurrentFocusedPanel => _activePanels.Count == 0 ? null : _activePanels[^1];
    public int ActivePanelCount => _activePanels.Count;

    /// <summary>Unfocuses the old top, pushes the panel and focuses it.</summary>
    public (bool UnfocusedPrevious, bool FocusedNew) PushPanel(IPanelHandle panel)
    {
        var unfocused = false;
        if (_activePanels.Count > 0)
        {
            _activePanels[^1].Focus(false);
            unfocused = true;
        }
        _activePanels.Add(panel);
        panel.Focus(true);
        return (unfocused, true);
    }

    /// <summary>Takes off the panel's lowest entry (unfocusing it); when that was the top, the new top is focused.</summary>
    public (bool Removed, bool Unfocused, bool FocusedNewTop) RemovePanel(IPanelHandle panel)
    {
        var index = _activePanels.IndexOf(panel);
        if (index < 0) return (false, false, false);
        panel.Focus(false);
        var wasTop = index == _activePanels.Count - 1;
        _activePanels.RemoveAt(index);
        if (!wasTop || _activePanels.Count == 0) return (true, true, false);
        _activePanels[^1].Focus(true);
        return (true, true, true);
    }

    public bool IsPanelActive(IPanelHandle panel) => _activePanels.Contains(panel);

    /// <summary>Unfocuses every entry, bottom first, then empties the stack.</summary>
    public void Clear()
    {
        foreach (var panel in _activePanels.ToArray()) panel.Focus(false);
        _activePanels.Clear();
    }
}
