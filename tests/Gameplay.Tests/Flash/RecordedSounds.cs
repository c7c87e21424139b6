using System.Text;
using Code.ApiEntity;
using Code.Replay;
using QEX.Engine;
using Replay;

namespace QEX.Gameplay.Tests.Flash;

/// <summary>A recorder recording the server's world into a file of its own, and the sounds in that file, as hook and name.</summary>
internal sealed class RecordedSounds : IDisposable
{
    private static readonly Dictionary<string, int> SubKinds = new()
    {
        ["TryRecordSound3D"] = 0,
        ["TryRecordSound2DClip"] = 2,
        ["TryRecordClip3D"] = 4,
    };

    private readonly ReplayRecorder _recorder;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-sounds-" + Guid.NewGuid().ToString("N"));

    public RecordedSounds(EngineWorld serverWorld)
    {
        _recorder = new GameObject("Recorder", serverWorld).AddComponent<ReplayRecorder>();
        _recorder.Directory = _folder;
        _recorder.Begin(new GameMatchInfo { matchId = "sounds" });
    }

    /// <summary>Every sound recorded so far, as the hook that writes its sub-kind and its name (or clip path).</summary>
    public List<(string Hook, string Name)> Sounds
    {
        get
        {
            _recorder.Flush();
            var replay = ReplayFileReader.Read(File.ReadAllBytes(_recorder.CurrentPath!), allowTruncated: true);
            return replay.events.Where(e => e.type == ReplayEventType.Sound)
                .Select(e => (SubKinds.FirstOrDefault(k => k.Value == e.value).Key ?? "Sound" + e.value, NameOf(e))).ToList();
        }
    }

    public int Count(string hook, string name) => Sounds.Count(s => s.Hook == hook && s.Name == name);

    private static string NameOf(ReplayEvent e) =>
        e.blob == null ? "" : e.value == 2 ? Encoding.UTF8.GetString(e.blob) : Encoding.UTF8.GetString(e.blob, 4, e.blob.Length - 4);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
