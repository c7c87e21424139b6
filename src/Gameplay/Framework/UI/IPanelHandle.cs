namespace Framework.UI;

/// <summary>What the focus stack holds: told when it becomes the top and when it stops being it.</summary>
public interface IPanelHandle
{
    void Focus(bool isFocus);
}
