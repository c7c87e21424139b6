namespace GameLogic;

public sealed partial class NetworkUIUpdater
{
    /// <summary>The scope of match chat; there is no 0.</summary>
    public enum ChatType
    {
        All = 1,
        Team = 2,
        None = 3,
    }
}
