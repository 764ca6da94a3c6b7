/*
 * Checks when the preference set-up writes the initial values and when it leaves the store alone.
 * The tests reach it by adding a PreferenceManager component to a scene or by calling
 * SetupGamePreferenceOnFirstLaunch directly, then compare raw entries or typed properties. The key
 * 65 is the marker: without it the store is wiped and filled, with it nothing is written. The last
 * test replaces the base class's memory store with SQLite stores on disk.
 */
using Kesh.Platform.Scene;
using Kesh.Platform.Storage;

namespace Kesh.Game.Tests.services;

[Collection(PreferenceCollection.Name)]
public sealed class PreferenceFirstLaunchTests : PreferenceTestBase
{
    // Everything a first launch leaves in the store, and nothing else.
    private static readonly Dictionary<string, object> Initial = new()
    {
        ["65"] = 65,
        ["coins_guest"] = "10000",
        ["coins_fb"] = "10000",
        ["isSoundEnabled"] = 1,
        ["audioVolume"] = 0.75f,
        ["sfxVolume"] = 1.0f,
        ["gameType"] = 1,
        ["playerAvatar"] = "0m",
        ["playerName"] = "GUEST",
        ["showTutorial"] = 1,
        ["adsEnabled"] = 1,
    };

    [Fact]
    public void CreatingTheComponentOnAnEmptyStoreWritesTheMarkerAndTheInitialValues()
    {
        CreateComponent();

        Assert.Equal(Initial, Store.Entries);
        Assert.Equal("GUEST", PreferenceManager.playerName);
        Assert.Equal("0m", PreferenceManager.playerAvatar);
        Assert.Equal(10000L, PreferenceManager.coins_guest);
        Assert.Equal(10000L, PreferenceManager.coins_fb);
        Assert.Equal(0.75f, PreferenceManager.audioVolume);
        Assert.Equal(1.0f, PreferenceManager.sfxVolume);
        Assert.True(PreferenceManager.isBgSoundEnabled);
        // Left to their defaults until a screen writes them.
        Assert.True(PreferenceManager.isFirstLaunch);
        Assert.False(PreferenceManager.isProfileSet);
        Assert.Equal(1, PreferenceManager.profileID);
        Assert.True(PreferenceManager.isSFXEnabled);
    }

    [Fact]
    public void PreferencesOfAnEarlierSchemaAreWipedBeforeTheInitialValues()
    {
        // The marker here is 64, so this counts as an earlier schema even though familiar keys are
        // present with other values.
        Seed(("64", 64), ("profileID", 4), ("isProfileSet", 1), ("isFirstLaunch", 0), ("coins_guest", "5"),
            ("playerName", "Old"), ("audioVolume", 0.1f), ("junk", "x"));

        PreferenceManager.SetupGamePreferenceOnFirstLaunch();

        // Comparing the whole store also proves that 64 and junk are gone, which property reads
        // alone would not show.
        Assert.Equal(Initial, Store.Entries);
        Assert.Equal(1, PreferenceManager.profileID);
        Assert.True(PreferenceManager.isFirstLaunch);
    }

    [Fact]
    public void WithTheMarkerPresentASceneReloadChangesNothing()
    {
        Seed(("65", 65), ("playerName", "Ann"), ("coins_guest", "5"), ("isFirstLaunch", 0), ("isSoundEnabled", 0));
        var before = new Dictionary<string, object>(Store.Entries);

        CreateComponent();
        CreateComponent();

        Assert.Equal(before, Store.Entries);
        // Writing a property saves while seeding does not, so zero shows that neither component
        // caused a save.
        Assert.Equal(0, Store.SaveCount);
        Assert.Equal("Ann", PreferenceManager.playerName);
    }

    [Fact]
    public void OnDiskTheSetUpHappensOncePerInstallation()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kesh-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The first store is disposed before the second opens the same folder, so the values
            // read later must have come from disk.
            using (var first = new SqliteKeyValueStore(folder))
            {
                PreferenceManager.Store = first;
                PreferenceManager.SetupGamePreferenceOnFirstLaunch();
                PreferenceManager.playerName = "Zed";
                PreferenceManager.isFirstLaunch = false;
            }

            using var second = new SqliteKeyValueStore(folder);
            PreferenceManager.Store = second;
            PreferenceManager.SetupGamePreferenceOnFirstLaunch();

            Assert.Equal("Zed", PreferenceManager.playerName);
            Assert.False(PreferenceManager.isFirstLaunch);
            Assert.Equal(10000L, PreferenceManager.coins_guest);
            Assert.Equal(0.75f, PreferenceManager.audioVolume);
            Assert.True(PreferenceManager.showTutorial);
        }
        finally
        {
            // The second store is disposed on leaving the try block, before this runs, so the
            // folder is deleted only after both stores are closed.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The world is never stepped, so the set-up has to happen while the component is being added.
    /// </summary>
    private static void CreateComponent()
    {
        var world = new World();
        world.CreateObject("Preferences").AddComponent<PreferenceManager>();
    }
}
