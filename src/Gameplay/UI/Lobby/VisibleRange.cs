namespace UI.Lobby;

/// <summary>The rows a virtualised list shows: from <see cref="Start"/> to one before <see cref="End"/>.</summary>
public readonly record struct VisibleRange(int Start, int End)
{
    public int Count => End - Start;
}
