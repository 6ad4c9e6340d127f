/*
 * Keeps a tree of UI objects in step with ad state held elsewhere: Sync compares what is drawn
 * with AdBanner.CollectVisible and AdScreen.Current, removes stale panels and builds missing ones.
 * A banner panel is built once and then left alone, while ScreenView.Refresh copies progress and
 * button states from its ad on each Sync. Input runs the other way: clicks call handlers on the ad
 * objects, which touch no panel here, and the drawing follows at a later Sync. The static fields
 * carry the drawn state from one Sync to the next.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Platform.Services.Ads;

/// <summary>
/// The drawn side of the simulated networks: the full-window house panel of the open <see cref="AdScreen"/> (the
/// promotion, a countdown and progress bar, a close button once it is complete, a skip button while a skippable ad
/// runs) and one panel per visible <see cref="AdBanner"/> at its corner. Both live on persistent canvases above the
/// game's (banners under the fade overlay, the ad screen over everything but the platform popups). Synchronised once
/// per frame by <see cref="AdSimulator.Tick"/>, after the networks' events, so what is drawn is that frame's state.
/// </summary>
public static class AdOverlay
{
    public const int BannerSortingOrder = 900;
    public const int ScreenSortingOrder = 20000;

    /// <summary>
    /// Created with the first banner, shared by later ones and kept when the last banner goes.
    /// </summary>
    private static Canvas? _bannerCanvas;
    /// <summary>
    /// A listed panel may have been destroyed from outside, so Object.Exists is checked before it
    /// is reused or removed.
    /// </summary>
    private static readonly List<(AdBanner Banner, GameObject Panel)> BannerPanels = new();
    private static ScreenView? _screen;

    /// <summary>
    /// Only the references are dropped here, nothing is destroyed; the next Sync then builds
    /// everything afresh.
    /// </summary>
    static AdOverlay() => Engine.Resetting += () =>
    {
        _bannerCanvas = null;
        BannerPanels.Clear();
        _screen = null;
    };

    /// <summary>The house panel's root object while an ad screen is drawn, else null.</summary>
    public static GameObject? ScreenPanel => _screen?.Root.gameObject;

    internal static void Sync()
    {
        SyncBanners();
        SyncScreen();
    }

    /// <summary>
    /// A view belongs to one ad for its whole life. If ad A gives way to ad B between two calls,
    /// one call removes A's view and builds B's.
    /// </summary>
    private static void SyncScreen()
    {
        var current = AdScreen.Current;
        // Also true when current is null, which is how the view goes away after the ad ends.
        if (_screen is not null && _screen.Ad != current)
        {
            Remove(_screen.Root.gameObject);
            _screen = null;
        }
        if (current is null) return;
        // Refresh follows in the same call because a new view starts with an empty countdown and
        // note.
        _screen ??= new ScreenView(current);
        _screen.Refresh();
    }

    /// <summary>
    /// Reused scratch list; its contents mean something only inside SyncBanners, which clears it
    /// before each fill.
    /// </summary>
    private static readonly List<AdBanner> Visible = new();

    private static bool HasPanel(AdBanner banner)
    {
        foreach (var p in BannerPanels)
            if (p.Banner == banner) return true;
        return false;
    }

    private static void SyncBanners()
    {
        var visible = Visible;
        visible.Clear();
        AdBanner.CollectVisible(visible);
        // Runs backwards so that RemoveAt shifts only entries already checked: removing index 1 of
        // 3 moves the old index 2, which has been visited.
        for (var i = BannerPanels.Count - 1; i >= 0; i--)
        {
            var (banner, panel) = BannerPanels[i];
            // A visible banner whose panel was destroyed elsewhere fails this test, loses its
            // entry and gets a new panel in the loop below.
            if (visible.Contains(banner) && Object.Exists(panel)) continue;
            if (Object.Exists(panel)) Remove(panel);
            BannerPanels.RemoveAt(i);
        }
        foreach (var banner in visible)
        {
            if (HasPanel(banner)) continue;
            if (_bannerCanvas is null || !Object.Exists(_bannerCanvas))
            {
                _bannerCanvas = Ui.CreateCanvas("AdBanners", BannerSortingOrder);
                Object.DontDestroyOnLoad(_bannerCanvas.gameObject);
            }
            // Corner, size and creative are read only while building, so a change to a banner that
            // stays visible does not show until its panel is rebuilt.
            BannerPanels.Add((banner, BuildBanner(_bannerCanvas, banner)));
        }
    }

    // Destroying waits for the next frame's destroy step; switched off first, it is not drawn in this one.
    private static void Remove(GameObject go)
    {
        go.SetActive(false);
        Object.Destroy(go);
    }

    private static GameObject BuildBanner(Canvas canvas, AdBanner banner)
    {
        // The creative must be set before a banner is collected as visible; a null would throw at
        // c.Accent below.
        var c = banner.Creative!;
        // Anchors count from the bottom left, with y upwards; the default arm serves the top
        // right.
        var anchor = banner.Corner switch
        {
            AdBannerCorner.BottomLeft => new Vector2(0, 0),
            AdBannerCorner.BottomRight => new Vector2(1, 0),
            AdBannerCorner.TopLeft => new Vector2(0, 1),
            _ => new Vector2(1, 1),
        };
        var panel = Ui.CreateImage(canvas, "AdBanner" + banner.NetworkCode, "rounded", Dark(c.Accent, 0.35f));
        panel.rectTransform.Place(anchor, Vector2.Zero, new Vector2(banner.Width, banner.Height));
        panel.gameObject.AddComponent<AdClickTarget>().Clicked = banner.Click;

        var art = Ui.CreateRect("Art", panel).gameObject.AddComponent<RawImage>();
        art.texture = AdArt.For(c);
        // Leaves pointer hits to the panel behind, which carries the AdClickTarget.
        art.raycastTarget = false;
        // Keeps the picture at 16:9 with 20 units free on each side: a banner 640 wide gets 600 by
        // 337.5.
        art.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(banner.Width - 40, (banner.Width - 40) * 9 / 16f));
        var title = Ui.CreateText(panel, "Title", c.ShownTitle, 52);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(banner.Width - 40, 70));
        var text = Ui.CreateText(panel, "Text", c.ShownText, 30, new Color(0.85f, 0.88f, 0.95f));
        text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(banner.Width - 60, 90));
        Tag(panel, new Vector2(1, 1), new Vector2(-12, -12));
        return panel.gameObject;
    }

    /// <summary>
    /// The offset must point inwards from the anchor: negative x at a right edge, positive x at a
    /// left one, negative y at the top.
    /// </summary>
    private static void Tag(Component parent, Vector2 anchor, Vector2 position)
    {
        var tag = Ui.CreateImage(parent, "AdTag", "pill", new Color(1f, 0.8f, 0.2f));
        tag.raycastTarget = false;
        tag.rectTransform.Place(anchor, position, new Vector2(90, 44));
        Ui.CreateText(tag, "Label", Words.Ad, 28, Color.black).rectTransform.Stretch();
    }

    /// <summary>
    /// Scales the colour channels only and forces alpha to 1, so a translucent result needs
    /// WithAlpha afterwards, as the glow does.
    /// </summary>
    private static Color Dark(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);

    /// <summary>
    /// Each read asks Device.IsJapanese again. The note follows a language change at the next
    /// Refresh, but captions passed in at construction keep their language.
    /// </summary>
    private static class Words
    {
        private static bool Ja => Device.IsJapanese;
        public static string Ad => Ja ? "広告" : "AD";
        public static string Skip => Ja ? "スキップ" : "Skip";
        public static string SkipNoReward => Ja ? "スキップ（報酬なし）" : "Skip (no reward)";
        public static string WatchForReward => Ja ? "最後まで見ると報酬がもらえます" : "Watch to the end to earn your reward";
        public static string RewardEarned => Ja ? "報酬を獲得しました！" : "Reward earned!";
        public static string Close => Ja ? "閉じる" : "Close";
    }

    /// <summary>The house panel of one ad screen.</summary>
    private sealed class ScreenView
    {
        public readonly AdScreen Ad;
        /// <summary>
        /// The canvas's own rectangle, so removing its object takes the whole screen with it.
        /// </summary>
        public readonly RectTransform Root;
        private readonly Text _countdown, _note;
        private readonly Image _progress;
        private readonly GameObject _close, _skip, _countdownBadge;

        public ScreenView(AdScreen ad)
        {
            Ad = ad;
            var c = ad.Creative;
            var canvas = Ui.CreateCanvas("AdScreen", ScreenSortingOrder);
            Object.DontDestroyOnLoad(canvas.gameObject);
            Root = canvas.rectTransform;

            // Not switched off as a raycast target, unlike the decorations above it, so hits
            // beside the buttons land here and not on canvases below.
            var backdrop = Ui.CreateImage(canvas, "AdBackdrop", "white", new Color(0.04f, 0.05f, 0.09f, 1f));
            backdrop.rectTransform.Stretch();
            var glow = Ui.CreateImage(canvas, "AdGlow", "circle", Dark(c.Accent, 0.6f).WithAlpha(0.35f));
            glow.raycastTarget = false;
            glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1500, 1500));

            var art = Ui.CreateRect("AdArt", canvas).gameObject.AddComponent<RawImage>();
            art.texture = AdArt.For(c);
            art.raycastTarget = false;
            art.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1040, 585));
            var title = Ui.CreateText(canvas, "AdTitle", c.ShownTitle, 84);
            title.fontStyle = FontStyle.Bold;
            title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(1600, 110));
            var text = Ui.CreateText(canvas, "AdText", c.ShownText, 44, new Color(0.85f, 0.88f, 0.95f));
            text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(1600, 70));
            Tag(canvas, new Vector2(0, 1), new Vector2(40, -40));

            var bar = Ui.CreateImage(canvas, "AdProgressBack", "white", new Color(1, 1, 1, 0.15f));
            bar.raycastTarget = false;
            bar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1840, 12));
            _progress = Ui.CreateImage(bar, "AdProgress", "white", c.Accent);
            _progress.raycastTarget = false;
            // Filled mode lets Refresh reveal part of the bar through fillAmount while its
            // rectangle stays stretched over the background.
            _progress.type = Image.Type.Filled;
            _progress.fillMethod = Image.FillMethod.Horizontal;
            _progress.rectTransform.Stretch();

            _note = Ui.CreateText(canvas, "AdNote", "", 38, new Color(1f, 0.85f, 0.35f));
            _note.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1400, 60));

            // Occupies the same corner as the close button; Refresh hides it once the ad is
            // complete.
            var badge = Ui.CreateImage(canvas, "AdCountdown", "circle", new Color(0, 0, 0, 0.6f));
            badge.raycastTarget = false;
            badge.rectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120));
            _countdownBadge = badge.gameObject;
            _countdown = Ui.CreateText(badge, "Seconds", "", 56);
            _countdown.rectTransform.Stretch();

            _close = Button(canvas, "AdClose", Words.Close, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(260, 110), ad.Close);
            // Escape closes a finished ad; the skip button is not one it presses (a reward would be lost by accident).
            _close.AddComponent<NavigationCancel>();
            // The kind is read once here; the longer no-reward caption gets a width of 440 instead
            // of 260.
            _skip = Button(canvas, "AdSkip", ad.Kind == AdScreenKind.RewardedVideo ? Words.SkipNoReward : Words.Skip,
                new Vector2(1, 0), new Vector2(-40, 90), new Vector2(ad.Kind == AdScreenKind.RewardedVideo ? 440 : 260, 100), ad.Skip);
        }

        private static GameObject Button(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action click)
        {
            var button = Ui.CreateButton(parent, name, caption, click, new Color(0.95f, 0.95f, 0.98f), 40, new Color(0.1f, 0.1f, 0.15f));
            button.GetRectTransform()!.Place(anchor, position, size);
            return button.gameObject;
        }

        public void Refresh()
        {
            // A duration of zero or less shows a full bar and avoids the division; otherwise 6 of
            // 15 seconds fills 0.4.
            _progress.fillAmount = Ad.Duration > 0 ? Ad.Elapsed / Ad.Duration : 1f;
            _countdown.text = Ad.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _countdownBadge.SetActive(!Ad.IsComplete);
            _close.SetActive(Ad.CanClose);
            _skip.SetActive(Ad.CanSkip);
            // Only rewarded videos show a note; it changes from the promise to the confirmation
            // when IsComplete turns true.
            _note.text = Ad.Kind != AdScreenKind.RewardedVideo ? "" : Ad.IsComplete ? Words.RewardEarned : Words.WatchForReward;
        }
    }
}
