namespace Framework.UI;

/// <summary>The lobby ("MainMenu", a panel of the client hot-update assembly): the game modes the backend offers changed.</summary>
public interface IMainMenuView
{
    void UpdateAvailableGameModes();
}
