/*
 * Stands between the game code and a test so that the test decides when, in what order and with
 * what result ad loads finish. Calling load only records a new Load; the test picks it up through
 * Pending, Of or Loads and settles it with Serve or Fail, after which poll hands the outcome to
 * the caller. Impressions, clicks and releases are appended to lists in call order for later
 * assertions.
 */
using Kesh.Platform.Resources;

namespace Kesh.Game.Tests.services;

/// <summary>
/// The ad server in the test's hands: every load waits until the test answers it with a creative or a
/// failure, and every report and release is written down.
/// </summary>
internal sealed class FakeAdServer : IAdNetwork
{
    public List<Load> Loads { get; } = [];

    public List<string> Impressions { get; } = [];

    public List<string> Clicks { get; } = [];

    public List<AdCreative> Released { get; } = [];

    public IEnumerable<Load> Of(AdKind kind) => Loads.Where(l => l.Kind == kind);

    /// <summary>The newest load of a kind still waiting for its answer.</summary>
    public Load Pending(AdKind kind) => Loads.Last(l => l.Kind == kind && !l.Answered && !l.Cancelled);

    public IAdLoad load(AdKind kind, string unit)
    {
        var l = new Load(this, kind, unit);
        Loads.Add(l);
        return l;
    }

    public void reportImpression(AdCreative creative) => Impressions.Add(creative.id);

    public void reportClick(AdCreative creative) => Clicks.Add(creative.id);

    public void release(AdCreative creative) => Released.Add(creative);

    /// <summary>
    /// Banners get a 960 by 64 texture and other kinds 1280 by 720, so the picture's shape follows
    /// the kind.
    /// </summary>
    public static AdCreative Creative(AdKind kind, string id, string click = "https://kesh.example/news", float length = 0) =>
        new(id, kind, new Texture("ads/" + id, kind == AdKind.BANNER ? 960 : 1280, kind == AdKind.BANNER ? 64 : 720),
            "KESH news: " + id, click, length);

    internal sealed class Load(FakeAdServer server, AdKind kind, string unit) : IAdLoad
    {
        private AdCreative? _creative;
        private string _failure = "";
        private bool _ready;

        public AdKind Kind { get; } = kind;

        public string Unit { get; } = unit;

        public bool Answered { get; private set; }

        public bool Cancelled { get; private set; }

        public AdCreative Serve(string id, string click = "https://kesh.example/news", float length = 0)
        {
            var c = Creative(Kind, id, click, length);
            _creative = c;
            _ready = true;
            Answered = true;
            return c;
        }

        public void Fail(string why = "connection refused")
        {
            _failure = why;
            _ready = true;
            Answered = true;
        }

        /// <summary>
        /// Hands over an answer once: returning true clears _ready, so the next poll returns false.
        /// After Fail with no arguments the caller gets a null creative and "connection refused";
        /// after Serve alone the failure text is empty.
        /// </summary>
        public bool poll(out AdCreative? creative, out string failure)
        {
            creative = null;
            failure = "";
            if (!_ready || Cancelled)
            {
                return false;
            }

            _ready = false;
            creative = _creative;
            failure = _failure;
            return true;
        }

        public void cancel()
        {
            Cancelled = true;
            // A creative that was served but not yet polled is released here, because no poller
            // has received it. Once polled, _ready is false and releasing is left to the receiver.
            if (_creative is not null && _ready)
            {
                server.release(_creative);
            }
        }
    }
}
