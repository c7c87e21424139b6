/// <summary>The pointer event that turns a held <see cref="SwitchButton"/> off.</summary>
public enum ExitStateEvent
{
    PointerExit = 0,
    PointerUp = 1,
}
