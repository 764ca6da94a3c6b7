using Kesh.Game.Tests.table;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>A clock for the room service that moves only when the harness steps the tables.</summary>
internal sealed class SteppedTime : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(_ticks);

    private readonly List<SteppedTimer> _timers = [];

    public void Advance(double seconds)
    {
        _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
        foreach (var timer in _timers.ToArray())
        {
            timer.FireIfDue(_ticks);
        }
    }

    /// <summary>Timers on this clock fire as it is stepped (a fair table's turn clock), never on real time.</summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        _timers.Add(timer);
        return timer;
    }

    private sealed class SteppedTimer(SteppedTime clock, TimerCallback callback, object? state) : ITimer
    {
        private long? _due;
        private long _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._ticks + dueTime.Ticks;
            _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            return true;
        }

        public void FireIfDue(long now)
        {
            if (_due is not { } due || due > now)
            {
                return;
            }

            _due = _period > 0 ? due + _period : null;
            callback(state);
        }

        public void Dispose()
        {
            _due = null;
            clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>One client of an online table: its own world on its own manual clock, with its own log.</summary>
internal sealed class OnlineClient
{
    public OnlineClient(int index, World world, ManualClock clock, RecordingLog log)
    {
        Index = index;
        World = world;
        Clock = clock;
        Log = log;
    }

    public int Index { get; }

    public World World { get; }

    public ManualClock Clock { get; }

    public RecordingLog Log { get; }

    public GameScene Table { get; set; } = null!;

    public MatchManager Match { get; set; } = null!;

    public IRoomClient? Room { get; set; }

    /// <summary>Hung: its frames stop, its connection stays open.</summary>
    public bool Frozen { get; set; }

    /// <summary>Left the room or was dropped by the test.</summary>
    public bool Gone { get; set; }

    /// <summary>Its process died: its frames stop for good, so it never finds its way back to a held seat.</summary>
    public bool Killed { get; set; }

    public int Actor => Room?.LocalPlayer.ActorNumber ?? 0;

    /// <summary>The win order the master announced, as this client logged it.</summary>
    public string? WinOrder => Log.Lines.LastOrDefault(l => l.Id == 50).Text;

    public bool InPlay => !Gone && !Frozen;

    public int CardCount() =>
        Table.mCards.Count + Table.mDroppedCards.Count + Table.mPlayers.Sum(p => p.mCards.Count);

    /// <summary>Sends a raw call as this client, bypassing its table.</summary>
    public void Send(string method, CallTarget target, params object?[] args) => Room!.SendCall(method, target, args);
}

/// <summary>
/// Several online clients in one process over the in-process room service, each table on its own manual
/// clock, every delivery delayed (each receiver's messages stay in sending order, as over one connection).
/// </summary>
internal sealed class OnlineHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly bool _oldAutoPlay;
    private readonly Random _jitter;

    private readonly Func<OnlineClient, IRoomClient>? _makeClient;

    /// <param name="makeClient">Clients of another service (the real server); the in-process one by default.</param>
    /// <param name="rejoinSeconds">
    /// How long the room holds a killed client's seat. None by default, so that a kill is the departure it was
    /// before seats were held; the rejoin tests give the service's window.
    /// </param>
    /// <param name="fair">The service's fair tables; with <see cref="Kesh.Rooms.Fair.FairSettings.Random"/> its random rooms are fair.</param>
    public OnlineHarness(int seats, int clients, int seed, double maxDelay = 0.3, bool autoPlay = true, Func<OnlineClient, IRoomClient>? makeClient = null, double rejoinSeconds = 0, Kesh.Rooms.Fair.FairSettings? fair = null)
    {
        _makeClient = makeClient;
        _oldAutoPlay = GameScene.autoPlay;
        _jitter = new Random(seed);
        Constants.reset();
        GameSettings.current = new GameSettings();
        GameScenes.setRandomRoomTable(seats);
        GameScene.autoPlay = autoPlay;
        // A fair table's deal from the round's seed too, so that a fair round replays.
        var deal = new Random(seed ^ 0xfa1e);
        Service = new InProcessRoomService(new RoomLimits { RejoinSeconds = rejoinSeconds }, Time) { Fair = fair ?? new() { Random = false }, FairPick = deal.Next };
        if (maxDelay > 0)
        {
            Service.DeliveryDelay = () => TimeSpan.FromSeconds(_jitter.NextDouble() * maxDelay);
        }

        for (var i = 0; i < clients; i++)
        {
            AddClient(seed * 31 + i);
        }
    }

    /// <summary>
    /// A private room: the first client creates it, the others join by the code it got. With
    /// <paramref name="code"/> the joiners try that code instead.
    /// </summary>
    public static OnlineHarness Private(int seats, int clients, int seed, string? code = null, bool autoPlay = true)
    {
        var h = BeginPrivate(seats, seed, autoPlay, null);
        if (!h.RunUntil(() => h.Clients[0].Match.mRoomCode is not null && h.Clients[0].Room is { InRoom: true }, 10))
        {
            throw new InvalidOperationException("the private room was not created: " + h.Logs());
        }

        return h.JoinPrivate(clients - 1, seed, code);
    }

    /// <summary>As <see cref="Private"/>, for clients of a real server, at a pace of game time against real time.</summary>
    public static async Task<OnlineHarness> PrivateAsync(int seats, int clients, int seed, Func<OnlineClient, IRoomClient> makeClient, double speed)
    {
        var h = BeginPrivate(seats, seed, true, makeClient);
        if (!await h.RunUntilAsync(() => h.Clients[0].Match.mRoomCode is not null && h.Clients[0].Room is { InRoom: true }, 20, speed))
        {
            throw new InvalidOperationException("the private room was not created: " + h.Logs());
        }

        return h.JoinPrivate(clients - 1, seed, null);
    }

    private static OnlineHarness BeginPrivate(int seats, int seed, bool autoPlay, Func<OnlineClient, IRoomClient>? makeClient)
    {
        var h = new OnlineHarness(seats, 0, seed, maxDelay: makeClient is null ? 0.3 : 0, autoPlay: autoPlay, makeClient: makeClient);
        Constants.PLAY_LOCAL = false;
        Constants.PLAY_WITH_FRIENDS = true;
        Constants.CREATE_PVT_ROOM = true;
        Constants.JOIN_PVT_ROOM = false;
        h.AddClient(seed * 31);
        return h;
    }

    private OnlineHarness JoinPrivate(int joiners, int seed, string? code)
    {
        Constants.CREATE_PVT_ROOM = false;
        Constants.JOIN_PVT_ROOM = true;
        Constants.PRIVATE_ROOM_CODE = code ?? Clients[0].Match.mRoomCode;
        for (var i = 1; i <= joiners; i++)
        {
            AddClient((seed * 31) + i);
        }

        return this;
    }

    public SteppedTime Time { get; } = new();

    public InProcessRoomService Service { get; }

    public List<OnlineClient> Clients { get; } = [];

    public double Now => Clients.Count > 0 ? Clients[0].Clock.Now : 0;

    /// <summary>Makes a client and opens its table; it connects on its first frame.</summary>
    public OnlineClient AddClient(int seed)
    {
        var clock = new ManualClock(Frame);
        var log = new RecordingLog();
        var world = new World(new WorldOptions { Clock = clock, Seed = seed, Log = log });
        log.Now = () => world.Time;
        GameScenes.Register(world);
        var c = new OnlineClient(Clients.Count, world, clock, log);
        world.Scenes.Load(GameScenes.sceneFor(Constants.NUM_OF_PLAYERS));
        c.Table = world.FindComponent<GameScene>()!;
        c.Match = world.FindComponent<MatchManager>()!;
        c.Match.mClientFactory = () => c.Room = _makeClient?.Invoke(c) ?? Service.CreateClient("p" + c.Index, Time);

        // Each client's deal values from its seed, so a round replays from its seed.
        var values = new Random(seed ^ 0x5eed);
        c.Match.mDealContribution = () =>
        {
            var v = new byte[SharedDeal.VALUE_BYTES];
            values.NextBytes(v);
            return v;
        };
        Clients.Add(c);
        return c;
    }

    /// <summary>One frame of every running table, the service's clock moving with them.</summary>
    public void Step()
    {
        Time.Advance(Frame);
        foreach (var c in Clients)
        {
            if (c.Frozen || c.Killed)
            {
                c.Clock.Step();
                continue;
            }

            c.World.Step();
        }
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds, Action? everyFrame = null)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            everyFrame?.Invoke();
        }

        return condition();
    }

    public void Run(double seconds) => RunUntil(static () => false, seconds);

    /// <summary>
    /// As <see cref="RunUntil"/>, for clients of a real server: game time runs at most <paramref name="speed"/>
    /// times real time, yielding between frames, so replies over real sockets arrive in a plausible game time.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, double maxSeconds, double speed, Action? everyFrame = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            everyFrame?.Invoke();
            while (i * Frame > System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds * speed)
            {
                await Task.Delay(1);
            }
        }

        return condition();
    }

    public IEnumerable<OnlineClient> Playing => Clients.Where(c => c.InPlay);

    /// <summary>Every client still playing has started the networked game and dealt.</summary>
    public bool AllStarted => Playing.All(c => c.Match.mGameStarted && c.Table.turnSerial > 0);

    /// <summary>Every client still playing has the master's result, or its table has ended with a dialog.</summary>
    public bool AllEnded => Playing.All(c => c.WinOrder is not null || c.Table.mIsEndGame);

    /// <summary>A client leaves the room properly, as quitting the table does.</summary>
    public void Leave(OnlineClient c)
    {
        c.Gone = true;
        c.Match.disconnect();
    }

    /// <summary>A client's process dies: its connection ends without a word.</summary>
    public void Kill(OnlineClient c)
    {
        c.Gone = true;
        c.Killed = true;
        Service.Drop(c.Room!);
    }

    /// <summary>A client's connection is cut, its process alive: the client finds its own way back.</summary>
    public void Cut(OnlineClient c) => Service.Drop(c.Room!);

    /// <summary>
    /// Compares the tables of the clients still playing: the digest each took at each turn it saw, and the
    /// card count. Null when all agree.
    /// </summary>
    public string? CheckTablesAgree(IEnumerable<OnlineClient>? among = null)
    {
        var clients = (among ?? Playing).ToList();
        foreach (var c in clients)
        {
            if (c.CardCount() != 54)
            {
                return $"client {c.Index} holds {c.CardCount()} cards";
            }
        }

        var byTurn = new Dictionary<int, (ulong Digest, int Client)>();
        foreach (var c in clients)
        {
            foreach (var (turn, digest) in c.Match.digestLog)
            {
                if (byTurn.TryGetValue(turn, out var seen) && seen.Digest != digest)
                {
                    return $"turn {turn}: client {seen.Client} and client {c.Index} differ";
                }

                byTurn.TryAdd(turn, (digest, c.Index));
            }
        }

        return null;
    }

    /// <summary>Every client's act lines, for a failing test's message.</summary>
    public string Logs()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in Clients)
        {
            sb.Append("--- client ").Append(c.Index).Append(" actor ").Append(c.Actor).Append('\n');
            var lines = c.Log.Lines.Where(l => l.Id is not (2 or 12 or 13)).ToList();
            foreach (var l in lines.Count <= 160 ? lines : lines.Take(60).Concat(lines.TakeLast(100)))
            {
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{l.Time:F2} [{l.Id}] {l.Text}\n");
            }
        }

        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            foreach (var root in c.World.Roots.ToArray())
            {
                root.Destroy();
            }

            c.Room?.Dispose();
        }

        GameScene.autoPlay = _oldAutoPlay;
        Constants.reset();
    }
}
