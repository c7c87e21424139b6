using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>An asset source: loads assets by location string.</summary>
public interface IResProvider
{
    T? LoadSync<T>(string location) where T : class;

    Task<T?> LoadAsync<T>(string location) where T : class;

    /// <summary>A new scene object made from the template at the location, placed under the parent.</summary>
    Task<GameObject?> InstantiateAsync(string location, Transform? parent);

    /// <summary>Gives back what a load of that asset holds.</summary>
    void Release(object? asset);
}
