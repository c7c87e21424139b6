namespace Code.HotUpdate;

/// <summary>A provider that can list the locations of the assets carrying a tag.</summary>
public interface ITaggedResProvider
{
    IReadOnlyList<string> GetLocationsByTag(string? tag);
}
