using Kesh.Desktop.Showcase;
using Kesh.Game;
using Kesh.Platform.Scene;

namespace Kesh.Desktop.Hosting;

/// <summary>Every scene the program can start in, by name; the command line checks --scene against it.</summary>
internal static class SceneCatalog
{
    /// <summary>The scene a plain start opens.</summary>
    public const string Default = TitleScene.TITLE_SCENE;

    public static IReadOnlyList<KeyValuePair<string, Action<World>>> All { get; } =
    [
        new(ShowcaseScene.Name, ShowcaseScene.Build),
        new(CrashCheckScene.Name, CrashCheckScene.Build),
        new(TitleScene.TITLE_SCENE, TitleSceneBuilder.Build),
    ];

    public static IReadOnlyCollection<string> Names { get; } = [.. All.Select(s => s.Key)];

    public static void RegisterAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, build) in All)
        {
            world.Scenes.Register(name, build);
        }

        GameScenes.Register(world);
    }
}
