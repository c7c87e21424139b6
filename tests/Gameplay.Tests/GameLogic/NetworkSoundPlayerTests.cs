/*
 * Sends sound paths from the server to two clients through one spawned channel and checks what
 * each client loads and plays. Each client world gets its own fake provider before the channel
 * spawns, so loads are counted per client. The server then makes the calls, and the rig is stepped
 * while one-shots are gathered from each client's audio source.
 */
using System.Numerics;
using Code.HotUpdate;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Content;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class NetworkSoundPlayerTests
{
    private const string Radio = "Radio/bombpl";
    /// <summary>
    /// The location a client asks its provider for: the short path sent in the call, with the
    /// sounds folder in front and .wav behind.
    /// </summary>
    private const string RadioLocation = "Assets/Bundles/Sounds/Radio/bombpl.wav";

    private static readonly Prefab Channel = new("SoundChannel", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<AudioSource>();
        o.AddComponent<NetworkSoundPlayer>();
    });

    [Fact]
    public void EveryClientPlaysTheClipOnceLoadingEachPathOnceAndAMissingOneNever()
    {
        using var log = new LogCapture();
        using var rig = new MatchRig(new MatchRigOptions { Templates = [Channel], Clients = 2 });
        var wav = File.ReadAllBytes(RepoFiles.Path("content/StreamingAssets/sounds/knife_swish.wav"));
        var providers = rig.Clients.Select(c =>
        {
            var provider = new FakeProvider();
            provider.Assets[RadioLocation] = new SoundAsset("bombpl", wav);
            // Three bytes are found by the provider but make no playable clip, which gives the
            // warning checked at the end.
            provider.Assets["Assets/Bundles/Sounds/Radio/broken.wav"] = new SoundAsset("broken", [1, 2, 3]);
            ResourceProviders.Of(c.World).Initialize(provider);
            return provider;
        }).ToArray();
        var channel = rig.Spawn(Channel, Vector2.Zero).GetComponent<NetworkSoundPlayer>()!;
        var sources = rig.Clients.Select(c => rig.OnClient<AudioSource>(c, channel.GameObject)).ToArray();
        var played = sources.Select(_ => new List<string>()).ToArray();
        void Collect()
        {
            // Gathered after each step into a running list, so a clip that starts late still
            // counts.
            for (var i = 0; i < sources.Length; i++) played[i].AddRange(sources[i].TakeOneShots().Select(s => s.Clip.Name));
        }

        foreach (var path in new[] { Radio, "Radio/none", Radio, "Radio/none", "Radio/broken", "", null })
            rig.OnServer(() => channel.PlaySoundClientRpc(path));
        for (var i = 0; i < 8; i++)
        {
            rig.Step();
            Collect();
        }

        Assert.All(played, p => Assert.Equal(["bombpl", "bombpl"], p));
        Assert.All(providers, p => Assert.Single(p.Loads, RadioLocation));
        Assert.All(providers, p => Assert.Single(p.Loads, "Assets/Bundles/Sounds/Radio/none.wav"));
        // Seven calls give three loads: bombpl, none and broken. Repeats, the empty path and null
        // add none.
        Assert.All(providers, p => Assert.Equal(3, p.Loads.Count));
        Assert.Contains(log.Warnings, w => w.Contains("path=Radio/broken", StringComparison.Ordinal));
    }
}
