using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// A message across the top of the screen that stays for a few seconds, fades, and is gone: for things
/// the player should hear about once, such as saved settings that had to be started afresh.
/// It survives scene loads and keeps itself drawn over everything else.
/// </summary>
internal sealed class NoticeBanner : Component
{
    public const float ShowSeconds = 6f;
    public const float FadeSeconds = 1f;

    private Image? _panel;
    private Label? _label;

    public static SceneObject Show(World world, string message)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject("NoticeBanner");
        root.DontDestroyOnLoad();
        root.Size = new Vector2(1000, 96);
        root.Transform.LocalPosition = new Vector3(0, 290, 0);
        var panel = root.AddComponent<Image>(i =>
        {
            i.Sprite = world.Resources.LoadSprite(BaseArt.Panel);
            i.Color = new Color(0.16f, 0.12f, 0.08f, 0.94f);
            i.RaycastTarget = false;
        });
        var text = root.CreateChild("Text");
        text.Size = new Vector2(940, 80);
        var label = text.AddComponent<Label>(l =>
        {
            l.Text = message;
            l.RichText = false;
            l.FontSize = 22;
            l.Color = new Color(1f, 0.9f, 0.7f);
        });
        root.AddComponent<NoticeBanner>(b =>
        {
            b._panel = panel;
            b._label = label;
        });
        return root;
    }

    protected override void Start() => Invoke(FadeOut, ShowSeconds);

    protected override void Update(float deltaTime)
    {
        var roots = World.Roots;
        if (roots.Count > 0 && roots[^1] != SceneObject)
        {
            SceneObject.SetAsLastSibling();
        }
    }

    private void FadeOut()
    {
        _panel?.FadeTo(0f, FadeSeconds);
        _label?.FadeTo(0f, FadeSeconds);
        Invoke(SceneObject.Destroy, FadeSeconds);
    }
}
