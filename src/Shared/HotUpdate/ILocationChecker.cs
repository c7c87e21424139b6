namespace Code.HotUpdate;

/// <summary>A provider that can tell whether a location exists without loading it.</summary>
public interface ILocationChecker
{
    bool LocationExists(string? location);
}
