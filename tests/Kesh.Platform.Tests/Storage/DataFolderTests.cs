/*
 * Checks how DataFolder.Resolve picks the data folder and how it reports one it cannot create. The
 * command-line value and an environment lookup are passed in, so the cases need no change to the
 * process environment, and the folders lie under a temporary root.
 */
using Kesh.Platform.Storage;

namespace Kesh.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    // Paths are relative to a temp root; "" means unset.
    public static TheoryData<string, string, string, string, string> Choices => new()
    {
        // --data-dir, KESH_DATA_DIR, XDG_DATA_HOME, HOME, expected
        { "cmd", "env", "xdg", "home", "cmd" },
        { "", "env", "xdg", "home", "env" },
        { "", "", "xdg", "home", "xdg/kesh" },
        { "", "", "", "home", "home/.local/share/kesh" },
        { "", "", "relative-xdg", "home", "home/.local/share/kesh" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheFirstFolderGivenWinsAndIsCreated(string commandLine, string keshDir, string xdg, string home, string expected)
    {
        using var root = new TempFolder();
        // Turns the empty string of a table row into null, which is how Resolve receives an unset
        // source.
        string? Under(string p) => p.Length == 0 ? null : Path.Combine(root.Path, p);
        var env = new Dictionary<string, string?>
        {
            ["KESH_DATA_DIR"] = Under(keshDir),
            // A relative XDG_DATA_HOME must be ignored, so hand that one over as it is.
            ["XDG_DATA_HOME"] = xdg.StartsWith("relative", StringComparison.Ordinal) ? xdg : Under(xdg),
            ["HOME"] = Under(home),
        };

        var folder = DataFolder.Resolve(Under(commandLine), name => env.GetValueOrDefault(name));

        Assert.Equal(Under(expected), folder);
        // Nothing in the test creates this folder, so its existence shows that Resolve did.
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedWithItsPath()
    {
        using var root = new TempFolder();
        // A regular file in the parent's place makes directory creation fail whatever the user's
        // permissions are.
        var blocker = root.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        var wanted = Path.Combine(blocker, "kesh");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(wanted, _ => null));

        Assert.Equal(wanted, e.FolderPath);
        Assert.Contains(wanted, e.Message, StringComparison.Ordinal);
    }
}
