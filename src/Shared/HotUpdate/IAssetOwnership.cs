namespace Code.HotUpdate;

/// <summary>A provider that knows which loaded assets it holds, so a release reaches the provider that loaded it.</summary>
public interface IAssetOwnership
{
    bool Owns(object? asset);
}
