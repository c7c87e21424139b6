namespace QEX.Engine;

/// <summary>The outcome of handing supplementary metadata to the hot-update runtime; 0 is success.</summary>
public enum MetadataLoadResult
{
    Ok = 0,
    BadImageFormat = 1,
    NotManagedImage = 2,
    AssemblyNameMismatch = 3,
}
