namespace QEX.Engine;

/// <summary>How supplementary metadata relates to the compiled assembly it completes.</summary>
public enum MetadataMode
{
    Consistent = 0,
    SuperSet = 1,
}
