namespace UI.Panel;

/// <summary>"MapList": the practice matches against bots; each entry stores its mode and map for the host and loads the host's match scene.</summary>
public sealed class MapListPanel : NormalPanel;
