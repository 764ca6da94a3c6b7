/*
 * Runs the same contract checks against the in-memory and the SQLite store, plus one check that
 * SQLite data outlives its store object. The theories receive a store name and pass it to Make,
 * which builds the store and remembers a SQLite one for Dispose. The central rule is that a key
 * holds one value of one kind, and reading it as another kind gives the caller's default, with no
 * conversion.
 */
using Kesh.Platform.Storage;

namespace Kesh.Platform.Tests.Storage;

/// <summary>What every store promises, checked on the memory one and the SQLite one alike.</summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// SQLite stores opened by Make. Dispose closes them before deleting the folder, because an
    /// open database file can block its removal.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Stores => ["memory", "sqlite"];

    public void Dispose()
    {
        foreach (var d in _open)
        {
            d.Dispose();
        }

        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void EachKeyHoldsTheKindLastWrittenAndOtherKindsReadAsTheDefault(string kind)
    {
        var store = Make(kind);

        Assert.False(store.HasKey("k"));
        Assert.Equal(-7, store.GetInt("k", -7));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetInt("k", 42);
        Assert.True(store.HasKey("k"));
        Assert.Equal(42, store.GetInt("k", 0));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetString("k", "none"));

        // This text would parse as a number, yet GetInt must give the default: the kind comes from
        // the last write, not from the content.
        store.SetString("k", "42");
        Assert.Equal(0, store.GetInt("k", 0));
        Assert.Equal("42", store.GetString("k", "none"));

        store.SetFloat("k", 0.1f);
        Assert.Equal(0.1f, store.GetFloat("k", 0f));
        Assert.Equal("none", store.GetString("k", "none"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ValuesAtTheEdgesOfTheirKindsComeBackExactly(string kind)
    {
        var store = Make(kind);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("big", float.MaxValue);
        // SQLite turns a NaN bound as a number into NULL, so a store that wrote it that way would
        // read back no value.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("-inf", float.NegativeInfinity);
        store.SetString("empty", "");
        store.SetString("text", "Ünïcødé ♠♥ 'quote' \"dq\" \n line");

        Assert.Equal(int.MinValue, store.GetInt("min", 0));
        Assert.Equal(int.MaxValue, store.GetInt("max", 0));
        Assert.Equal(float.Epsilon, store.GetFloat("tiny", 0f));
        Assert.Equal(float.MaxValue, store.GetFloat("big", 0f));
        Assert.True(float.IsNaN(store.GetFloat("nan", 0f)));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("-inf", 0f));
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "default"));
        Assert.Equal("Ünïcødé ♠♥ 'quote' \"dq\" \n line", store.GetString("text", ""));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteAllRemovesEveryKey(string kind)
    {
        var store = Make(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteAll();

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        Assert.Equal(9, store.GetInt("a", 9));
        // A cleared store must still accept writes under a key it held before.
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a", 9));
    }

    [Fact]
    public void SqliteValuesAndTheirKindsSurviveReopening()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("i", 7);
            store.SetFloat("f", 0.75f);
            store.SetString("s", "7");
            store.SetString("gone", "x");
            // The clear has to reach the disk as well: gone must stay absent after reopening,
            // while the three later writes remain.
            store.DeleteAll();
            store.SetInt("i", 8);
            store.SetFloat("f", 0.1f);
            store.SetString("s", "8");
        }

        using var again = new SqliteKeyValueStore(_folder.Path);
        Assert.Null(again.RecoveryNotice);
        Assert.Equal(8, again.GetInt("i", 0));
        Assert.Equal(0.1f, again.GetFloat("f", 0f));
        Assert.Equal("8", again.GetString("s", ""));
        // The text 8 still reads as the default here, so the kind was saved along with the value.
        Assert.Equal(0, again.GetInt("s", 0));
        Assert.False(again.HasKey("gone"));
    }

    private IKeyValueStore Make(string kind)
    {
        if (kind == "memory")
        {
            return new MemoryKeyValueStore();
        }

        var store = new SqliteKeyValueStore(_folder.Path);
        _open.Add(store);
        return store;
    }
}
