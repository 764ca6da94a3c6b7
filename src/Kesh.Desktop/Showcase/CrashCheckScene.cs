using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Showcase;

/// <summary>
/// A scene that stops the game on purpose one second in, so the crash report (log with stack, message
/// in the window, non-zero exit) can be seen and tested without breaking real code.
/// </summary>
internal static class CrashCheckScene
{
    public const string Name = "CrashCheck";
    public const string Reason = "crash check: thrown on purpose";

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Ui.Node(null, world, "CrashCheck", 0, 0, 900, 120);
        root.AddComponent<Label>(l =>
        {
            l.Text = "This scene stops the game on purpose after one second.";
            l.FontSize = 26;
            l.Color = Color.White;
        });
        root.AddComponent<ThrowLater>();
    }

    private sealed class ThrowLater : Component
    {
        private float _elapsed;

        protected override void Update(float deltaTime)
        {
            _elapsed += deltaTime;
            if (_elapsed >= 1f)
            {
                throw new InvalidOperationException(Reason);
            }
        }
    }
}
