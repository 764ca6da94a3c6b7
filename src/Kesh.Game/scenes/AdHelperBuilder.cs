using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// Lays out "AdHelper" and the three places its ads draw, as a scene file would: the banner strip along
/// the bottom edge, and two full-window screens (interstitial, rewarded video) over everything. Every
/// scene may build it: the first one stays for the whole run, later copies remove themselves.
/// </summary>
public static class AdHelperBuilder
{
    // Low enough to clear the lowest controls of the title screen and the profile editor.
    public const float BANNER_HEIGHT = 56f;
    public const string BANNER = "Banner";
    public const string INTERSTITIAL = "Interstitial";
    public const string REWARDED = "Rewarded";

    private const string PANEL = "ui/panel";
    private const string BUTTON = "ui/button";

    private static readonly Color Strip = Color.FromHex("#10161e");
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.06f, 0.94f);
    private static readonly Color ChipTint = Color.FromHex("#f2b84b");
    private static readonly Color ChipInk = Color.FromHex("#3a2a0a");
    private static readonly Color Ink = Color.FromHex("#f4f1e8");
    private static readonly Color Slate = Color.FromHex("#35506b");

    /// <summary>Builds "AdHelper" at the root and returns the live helper: this one, or the one already running.</summary>
    public static AdHelper? Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = GameSettings.current;
        var root = world.CreateObject(AdHelper.OBJECT_NAME);
        root.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        var banner = buildBanner(root);
        var interstitial = buildScreen(root, INTERSTITIAL);
        var rewarded = buildScreen(root, REWARDED);
        var helper = root.AddComponent<AdHelper>(a =>
        {
            a.adsEnabled = settings.adsEnabled;
            a.bannerUnitId = settings.adBannerUnit;
            a.interstitialUnitId = settings.adInterstitialUnit;
            a.rewardedUnitId = settings.adRewardedUnit;
            a.mBanner = banner;
            a.mInterstitialScreen = interstitial;
            a.mRewardScreen = rewarded;
        });
        if (helper.IsDestroyed || AdHelper.myInstance != helper)
        {
            return AdHelper.myInstance;
        }

        banner.picture.SceneObject.AddComponent<Button>().Click += helper.onBannerClick;
        interstitial.picture.SceneObject.AddComponent<Button>().Click += helper.onInterstitialClick;
        interstitial.close.AddComponent<Button>().Click += helper.onInterstitialClose;
        rewarded.picture.SceneObject.AddComponent<Button>().Click += helper.onRewardClick;
        rewarded.close.AddComponent<Button>().Click += helper.onRewardClose;
        return helper;
    }

    private static AdView buildBanner(SceneObject root)
    {
        var bottom = -(World.CanvasHeight / 2f) + (BANNER_HEIGHT / 2f);
        var strip = node(root, BANNER, new Vector2(World.CanvasWidth, BANNER_HEIGHT), new Vector3(0, bottom, 0));
        strip.AddComponent<Image>(i => i.Color = Strip);
        var box = new Vector2(World.CanvasWidth - 160, BANNER_HEIGHT - 8);
        var picture = node(strip, "Creative", box, Vector3.Zero).AddComponent<RawImage>();
        chip(strip, new Vector3(-(World.CanvasWidth / 2f) + 34, 0, 0));
        return new AdView(strip, picture, box);
    }

    private static AdScreen buildScreen(SceneObject root, string name)
    {
        var screen = node(root, name, root.Size, Vector3.Zero);

        // The backdrop takes every tap, so nothing underneath is pressed through the ad.
        screen.AddComponent<Image>(i => i.Color = Backdrop);
        var box = new Vector2(1040, 560);
        var picture = node(screen, "Creative", box, new Vector3(0, 10, 0)).AddComponent<RawImage>();
        chip(screen, new Vector3(-590, 322, 0));
        var caption = label(screen, "Caption", new Vector2(1040, 40), new Vector3(0, -300, 0), string.Empty, 22);
        var countdown = label(screen, "Countdown", new Vector2(400, 40), new Vector3(0, 322, 0), string.Empty, 24);
        countdown.Bold = true;
        var close = node(screen, "Close", new Vector2(220, 52), new Vector3(510, 322, 0));
        close.AddComponent<Image>(i =>
        {
            i.Sprite = root.World.Resources.LoadSprite(BUTTON);
            i.Color = Slate;
        });
        var closeText = label(close, "Label", new Vector2(212, 46), new Vector3(0, 2, 0), "Close", 20);
        closeText.Bold = true;
        return new AdScreen(screen, picture, box, caption, close, closeText, countdown);
    }

    /// <summary>The small "Ad" mark that says what the picture beside it is.</summary>
    private static void chip(SceneObject parent, Vector3 at)
    {
        var o = node(parent, "AdLabel", new Vector2(48, 28), at);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = parent.World.Resources.LoadSprite(PANEL);
            i.Color = ChipTint;
            i.RaycastTarget = false;
        });
        var text = label(o, "Text", new Vector2(44, 26), new Vector3(0, 1, 0), AdHelper.AD_LABEL, 17);
        text.Bold = true;
        text.Color = ChipInk;
    }

    private static SceneObject node(SceneObject parent, string name, Vector2 size, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Size = size;
        o.Transform.LocalPosition = at;
        return o;
    }

    private static Label label(SceneObject parent, string name, Vector2 size, Vector3 at, string text, float fontSize)
    {
        var o = node(parent, name, size, at);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.RichText = false;
            l.WordWrap = false;
            l.Color = Ink;
        });
    }
}
