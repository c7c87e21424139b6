namespace QEX.Engine.Packages;

/// <summary>Where the files of one package version are fetched from.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
