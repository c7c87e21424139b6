using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>Tabs: button i shows tab i alone, its image in the selected colour and the others' in the unselected one.</summary>
public sealed class TabSwitcher : Component
{
    public List<Button> buttons = new();
    public List<GameObject> tabs = new();
    public Color selectedColor = Color.White;
    public Color unselectedColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int defaultTabIndex;

    private int _currentTabIndex = -1;

    /// <summary>The shown tab, -1 for none; a value outside the tabs or equal to the current one changes nothing.</summary>
    public int CurrentTabIndex
    {
        get => _currentTabIndex;
        set
        {
            if (value < 0 || value >= tabs.Count || value == _currentTabIndex) return;
            if (_currentTabIndex >= 0)
            {
                tabs[_currentTabIndex].SetActive(false);
                Tint(_currentTabIndex, unselectedColor);
            }
            tabs[value].SetActive(true);
            Tint(value, selectedColor);
            _currentTabIndex = value;
        }
    }

    protected override void Awake()
    {
        if (buttons.Count != tabs.Count)
        {
            EngineLog.Error("Buttons and Tabs count mismatch in TabSwitcher.");
            return;
        }
        for (var i = 0; i < buttons.Count; i++)
        {
            var index = i;
            Tint(i, unselectedColor);
            tabs[i].SetActive(false);
            buttons[i].OnClick.AddListener(() => CurrentTabIndex = index);
        }
        CurrentTabIndex = defaultTabIndex;
    }

    private void Tint(int index, Color color)
    {
        if (buttons[index].GetComponent<Image>() is { } image) image.Color = color;
    }
}
