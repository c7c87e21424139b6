/*
 * Carries a replay's state as plain data; size and duration are nullable, so an unknown one
 * differs from 0.
 */
namespace Code.ApiEntity;

/// <summary>Whether a match's replay can be downloaded.</summary>
public sealed class ReplayStatusInfo
{
    public string? matchId;
    public string? status;
    public string? reason;
    public long? fileSize;
    public string? checksum;
    public string? gameVersion;
    public int? durationSeconds;
    public string? createdAt;
    public string? expiresAt;
}
