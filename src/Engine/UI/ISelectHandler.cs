namespace QEX.Engine.UI;

/// <summary>This object became the event system's selected object: it takes the keyboard (a text field).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}
