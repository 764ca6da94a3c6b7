namespace Kesh.Desktop.Tests;

/// <summary>Three game windows at one table over the real server, each with its own data folder.</summary>
public abstract class ThreeWindowTable : IDisposable
{
    protected static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    protected ThreeWindowTable(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    private protected TempDir A { get; } = new();

    private protected TempDir B { get; } = new();

    private protected TempDir C { get; } = new();

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        C.Dispose();
        GC.SuppressFinalize(this);
    }
}
