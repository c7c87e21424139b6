namespace QEX.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
}
