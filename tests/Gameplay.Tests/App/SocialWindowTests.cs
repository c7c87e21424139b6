/*
 * Draws a friend row's title badge and then a desktop ad in a real window, and judges both by
 * counting pixels of known colours inside a widget's screen rectangle. One scene and one window
 * serve both shots, so the second can be compared with the first. The panel and row are built
 * after the wait for the client assembly, and the ad is started only once the badge has been
 * captured.
 */
using System.Numerics;
using AdSdk;
using Boot;
using Code.ApiEntity;
using Code.HotUpdate;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The social widgets of the client package drawn in the window: a title badge with its plate and outline, and an ad over the lobby.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class SocialWindowTests
{
    [WindowFact]
    public void A_title_badge_shows_its_plate_and_outlined_name_and_a_shown_ad_covers_every_panel()
    {
        var scene = new WindowTestScene("social-window", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        // Equal to the window's size below, so a rectangle from GetScreenRect can be used directly
        // as pixel coordinates in the shots.
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        // Without a load delay the ad is ready at once, and its five seconds give the countdown
        // text asserted at the end.
        var sdk = new DesktopAdSdk(scene.World, new DesktopAdSdkOptions { LoadDelay = TimeSpan.Zero, RewardVideoSeconds = 5f });
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            PanelManager panels;
            FriendItem row;
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                new GameObject("FriendManager", scene.World).AddComponent<FriendManager>();
                panels.ShowPanel("Friend", FriendPanelMode.Delete);
                // A friend's row of the shipped template on the friend list, with a legendary title.
                var template = ResLoader.LoadSync<Prefab>("Assets/Bundles/Panels/Friend/FriendItem.prefab")!;
                var list = ((BasePanel)panels.Core.CurrentFocusedPanel!).GetComponentInChildren<FriendListView>()!;
                row = template.Instantiate(Vector3.Zero, Quaternion.Identity, list.content!.Transform, scene.World).GetComponent<FriendItem>()!;
                // Anchored along the list's top edge with no extra width, so the row spans the
                // whole list; it is 110 high and starts 10 below the top.
                var rect = RectTransform.Of(row.GameObject);
                (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) = (new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, 110f), new(0f, -10f));
                // LEGENDARY corresponds to index 3 of the rarity colour tables read below.
                row.SetData(new FriendInfo { nickname = "爱丽丝", level = 12, online = true, equippedTitle = new EquippedTitleInfo { name = "传奇枪手", rarity = "LEGENDARY" } },
                    FriendPanelMode.Delete, null, null, null, false);
            }
            scene.Frames(2);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX social");
            var shot = scene.Shot(window, "title-badge.png");
            // Kept for the second shot, where the same area must no longer show the name.
            var badge = row.titleBadge!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Count(shot, badge, c => Near(c, TitleDisplayFormat.RarityColors[3], 0.2f)) > 30, "the legendary plate is drawn");
            Assert.True(Count(shot, badge, c => Near(c, TitleDisplayFormat.RarityOutlineColors[3], 0.12f)) > 10, "the name's dark outline is drawn");
            Assert.True(Count(shot, badge, c => Near(c, TitleDisplayFormat.RarityTextColors[3], 0.12f)) > 10, "the name is drawn in its light colour");

            // An ad shown over the lobby's panels: its picture, its countdown, and nothing of the panel under it.
            AdsManager ads;
            using (scene.World.MakeCurrent())
            {
                // The bridge is pointed at the desktop SDK before the manager initialises ads, and
                // the manager gets one frame in between.
                AdSdkBridge.Use(scene.World, sdk);
                ads = new GameObject("AdsManager", scene.World).AddComponent<AdsManager>();
                scene.Frames(1);
                ads.InitAdsSdk();
                ads.PlayKeyCoinRewardVideoAd();
            }
            // Steps of zero length let the ad load and appear without using up its countdown, so
            // the text can still read five seconds. Real time bounds the wait.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (sdk.Cover == null && waited.Elapsed < TimeSpan.FromSeconds(10)) scene.Loop.Step(0f);
            Assert.NotNull(sdk.Cover);
            scene.Loop.Step(0f);
            var adShot = scene.Shot(window, "ad-over-lobby.png");
            Assert.True(WindowTestScene.MeanDifference(shot, adShot) > 0.1f, "the ad covers the lobby");
            // A tighter tolerance than for the badge, so that the ad's own picture is less likely
            // to be taken for the name's colour.
            Assert.Equal(0, Count(adShot, badge, c => Near(c, TitleDisplayFormat.RarityTextColors[3], 0.05f)));
            var close = sdk.Cover!.closeButton!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(Count(adShot, close, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 20, "the countdown is drawn on the close button");
            Assert.Equal("5 秒", sdk.Cover.countdownText!.Value);
            Assert.False(sdk.Cover.closeButton.Interactable);
        }
        finally
        {
            sdk.Dispose();
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Starts at the truncated corner and stops before the far edge, so partly covered columns
    /// count: X = 10.5 with a width of 3 reads columns 10 to 13.
    /// </summary>
    private static int Count(ScreenCapture shot, Rect rect, Func<Color, bool> match)
    {
        var count = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
            if (match(shot.GetPixel(x, y))) count++;
        return count;
    }

    /// <summary>
    /// Each channel must differ by less than the tolerance and alpha is ignored. At 0.2, a
    /// difference of 0.15 in all three channels matches, while 0.25 in a single one does not.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
}
