using Framework.UI;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.UI;

namespace UI;

/// <summary>A click of the button on its object plays one of <see cref="clips"/>, picked at random, on the panel manager's interface source; no clips, no sound.</summary>
public sealed class ClickSound : Component
{
    public List<AudioClip> clips = new();

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Play);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Play);

    private void Play()
    {
        if (clips.Count == 0 || PanelManager.InstanceIn(World)?.uiAudioSource is not { } source) return;
        source.PlayOneShot(clips[Random.Shared.Next(clips.Count)]);
    }
}
