/*
 * Isolates tests of the static PreferenceManager, whose store, facts and logger outlive any one
 * test. A test class joins the collection by name and derives from PreferenceTestBase; xUnit
 * builds a new instance for each test, so the constructor installs fresh state first and Dispose
 * replaces it afterwards. Seed prepares raw entries, and a test that checks log output can install
 * a ListLogger.
 */
using Kesh.Platform.Facts;
using Kesh.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.Game.Tests.services;

/// <summary>The preferences are class-level, so every test that touches them runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PreferenceCollection
{
    public const string Name = "PreferenceManager state";
}

/// <summary>Gives each test an empty memory store and fixed facts, and puts the defaults back afterwards.</summary>
public abstract class PreferenceTestBase : IDisposable
{
    /// <summary>
    /// Store is already set here, because property initialisers run before the constructor body.
    /// </summary>
    protected PreferenceTestBase()
    {
        PreferenceManager.Store = Store;
        PreferenceManager.Facts = new FixedPlatformFacts();
        PreferenceManager.Logger = NullLogger.Instance;
    }

    protected MemoryKeyValueStore Store { get; } = new();

    public void Dispose()
    {
        // A new store goes in, not the test's own, so entries left by the test do not reach later
        // users of the static.
        PreferenceManager.Store = new MemoryKeyValueStore();
        PreferenceManager.Facts = new FixedPlatformFacts();
        PreferenceManager.Logger = NullLogger.Instance;
        GC.SuppressFinalize(this);
    }

    /// <summary>Puts raw values in the store as another writer would: int, float or string.</summary>
    protected void Seed(params (string Key, object Value)[] entries)
    {
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i:
                    Store.SetInt(key, i);
                    break;
                case float f:
                    Store.SetFloat(key, f);
                    break;
                case string s:
                    Store.SetString(key, s);
                    break;
                default:
                    // A double such as 0.5 or a long such as 5L ends up here, so number suffixes
                    // in test data matter.
                    throw new ArgumentException($"the store holds no {value.GetType().Name}", nameof(entries));
            }
        }
    }
}

internal sealed class ListLogger : ILogger
{
    public List<(LogLevel Level, string Message)> Entries { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The text is rendered at once, so tests can search it for keys and values.
        Entries.Add((logLevel, formatter(state, exception)));
    }
}
