namespace Manager;

/// <summary>One sent friend-list page request: the page asked for and the list generation it was asked in.</summary>
public readonly record struct PendingPageRequest(int Page, int Generation);
