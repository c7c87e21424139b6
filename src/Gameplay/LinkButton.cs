using QEX.Engine;
using QEX.Engine.UI;

/// <summary>Its button opens <see cref="url"/> in the system's browser (web addresses only).</summary>
public sealed class LinkButton : Component
{
    public string url = "";

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => Application.OpenUrl(url));
}
