namespace AdSdk;

/// <summary>One played-out reward video as the ad network's server reports it: who watched which placement, with the load's custom data.</summary>
public sealed record AdView(string TransId, string UserId, string PlacementId, string CustomData);
