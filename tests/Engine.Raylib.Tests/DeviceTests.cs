/*
 * Tests sound and input through the real window backend, with an EngineLoop carrying changes
 * between world and devices. Both tests share the fixture's backend, so the audio test compares
 * its counters with their values at the start and not with zero. Its sound is a short tone that
 * Tone builds in memory as a WAV file and WriteTone saves to a temporary path.
 */
using System.Numerics;
using QEX.Engine.Audio;
using QEX.Engine.Input;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class DeviceTests
{
    private readonly WindowFixture _window;

    public DeviceTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Sounds_play_through_the_backend_or_silently_without_a_device()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qex-beep-{Guid.NewGuid():N}.wav");
        WriteTone(path, seconds: 0.2f);
        try
        {
            var world = new EngineWorld("audio");
            var loop = new EngineLoop(world, _window.Backend);
            var audio = _window.Backend.Audio!;
            var (started, voices) = (audio.Started, audio.VoiceCount);
            var speaker = new GameObject("speaker", world);
            var source = speaker.AddComponent<AudioSource>();
            source.Clip = new AudioClip(path, length: 0.2f);
            source.Volume = 0.2f;
            source.Play();
            speaker.AddComponent<OneShotsInFrame>().Clips.AddRange([new AudioClip(path, 0.2f), new AudioClip(Path.Combine(Path.GetTempPath(), "qex-missing.wav"))]);

            loop.Step(0.05f);
            Assert.True(source.IsPlaying);
            // The source's voice and the one-shot of the same file start; the missing file plays nothing.
            Assert.Equal(started + 2, audio.Started);
            // Two sounds started but the voice count rises by one: the source's own voice is
            // counted, the one-shot is not.
            Assert.Equal(voices + 1, audio.VoiceCount);
            Assert.True(audio.IsPlaying(source));

            // Four more steps of 0.05 s bring the total to 0.25 s, past the end of the 0.2 s clip.
            loop.Step(0.05f, 4);
            Assert.False(source.IsPlaying);
            Assert.False(audio.IsPlaying(source));
            Assert.Equal(started + 2, audio.Started);

            source.Play();
            loop.Step(0.05f);
            Assert.Equal(started + 3, audio.Started);
            Assert.True(audio.IsPlaying(source));

            // The voice belongs to the source and is given back once the loop has stepped after
            // the destruction.
            EngineObject.Destroy(source.GameObject);
            loop.Step(0.05f);
            Assert.Equal(voices, audio.VoiceCount);
        }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void Devices_reach_the_input_system_with_y_up_and_the_cursor_lock_reaches_the_window()
    {
        var world = new EngineWorld("input");
        var loop = new EngineLoop(world, _window.Backend);
        var input = InputSystem.Of(world);

        Raylib_cs.Raylib.SetMousePosition(100, 50);
        loop.Step(1f / 60f);

        // Raylib counts y downwards from the top edge, the engine upwards from the bottom, so 50
        // becomes Height - 50.
        Assert.Equal(new Vector2(100f, WindowFixture.Height - 50f), input.GetDevice<Mouse>()!.Position.Value);
        Assert.NotNull(input.GetDevice<Keyboard>()!.TryGetControl("w"));

        input.CursorLockState = CursorLockMode.Locked;
        // The lock state reaches the window during a step, so each change needs a frame before it
        // can be checked.
        loop.Step(1f / 60f);
        Assert.True(Raylib_cs.Raylib.IsCursorHidden());
        input.CursorLockState = CursorLockMode.None;
        loop.Step(1f / 60f);
        Assert.False(Raylib_cs.Raylib.IsCursorHidden());
    }

    /// <summary>Fires its clips as one-shots of the source beside it during the next frame, as game code does.</summary>
    private sealed class OneShotsInFrame : Component
    {
        public List<AudioClip> Clips { get; } = new();

        protected override void Update()
        {
            foreach (var clip in Clips) GetComponent<AudioSource>()!.PlayOneShot(clip);
            // Without this, every later frame would start the clips again and break the counts of
            // started sounds.
            Clips.Clear();
        }
    }

    private static void WriteTone(string path, float seconds) => File.WriteAllBytes(path, Tone(seconds));

    /// <summary>A 440 Hz mono tone as a 16-bit PCM WAV file.</summary>
    internal static byte[] Tone(float seconds)
    {
        const int rate = 22050;
        // For 0.2 s this gives 22050 × 0.2 = 4410 samples, or 8820 bytes of data.
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: a 44 byte header minus 8 is 36,
        // plus two bytes per sample.
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        // The casts decide how many bytes are written. A plain int would take four bytes instead
        // of two and shift every field after it.
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second: one channel with two bytes per sample.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        // A peak of 8000 is about a quarter of the 16-bit range, so the cast to short cannot
        // overflow.
        for (var i = 0; i < samples; i++) writer.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        writer.Flush();
        return stream.ToArray();
    }
}
