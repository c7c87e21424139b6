/// <summary>The pointer event that turns a <see cref="SwitchButton"/> on (or toggles it).</summary>
public enum EnterStateEvent
{
    PointerEnter = 0,
    PointerDown = 1,
}
