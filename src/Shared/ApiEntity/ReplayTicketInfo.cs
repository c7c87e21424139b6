/*
 * Carries what a replay download needs as plain data.
 */
namespace Code.ApiEntity;

/// <summary>A download ticket for a replay.</summary>
public sealed class ReplayTicketInfo
{
    public string? matchId;
    public string? ticket;
    public string? downloadPath;
    public string? downloadUrl;
    /// <summary>
    /// Counted in seconds, so a millisecond clock must be divided by 1000 before comparing.
    /// </summary>
    public long expiresAtEpochSeconds;
    public long fileSize;
    public string? checksum;
}
