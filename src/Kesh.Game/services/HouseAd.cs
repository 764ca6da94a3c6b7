namespace Kesh.Game;

/// <summary>
/// One ad object of one kind and unit: loaded with a request, then holding its creative until it is shown
/// and replaced. It reports through its two events, from the frame loop, when <see cref="poll"/> finds the
/// load finished.
/// </summary>
public sealed class HouseAd
{
    private readonly IAdNetwork mNetwork;
    private IAdLoad? mLoad;
    private bool mDestroyed;

    public HouseAd(IAdNetwork network, AdKind kind, string unit)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(unit);
        mNetwork = network;
        this.kind = kind;
        this.unit = unit;
    }

    public event Action onAdLoaded = static () => { };

    public event Action<string> onAdFailedToLoad = static _ => { };

    public AdKind kind { get; }

    public string unit { get; }

    public AdCreative? creative { get; private set; }

    public bool isLoaded => creative is not null;

    public bool isLoading => mLoad is not null;

    /// <summary>Asks for a creative; a load already under way is left to finish, a held creative is let go.</summary>
    public void loadAd()
    {
        if (mDestroyed || mLoad is not null)
        {
            return;
        }

        releaseCreative();
        mLoad = mNetwork.load(kind, unit);
    }

    public void poll()
    {
        if (mLoad is null || !mLoad.poll(out var loaded, out var failure))
        {
            return;
        }

        mLoad = null;
        if (loaded is null)
        {
            onAdFailedToLoad(failure);
            return;
        }

        creative = loaded;
        onAdLoaded();
    }

    /// <summary>Ends the object: its load is cancelled and its picture freed.</summary>
    public void destroy()
    {
        if (mDestroyed)
        {
            return;
        }

        mDestroyed = true;
        mLoad?.cancel();
        mLoad = null;
        releaseCreative();
    }

    private void releaseCreative()
    {
        if (creative is { } c)
        {
            creative = null;
            mNetwork.release(c);
        }
    }
}
