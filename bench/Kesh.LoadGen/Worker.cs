/*
 * Carries one child's share of the load: opens its players' connections, plays at a set pace and
 * reports counts and latency on standard output. RunAsync takes the phases in order: open, wait
 * for full rooms, "go", play, "measure", "stop", drain, report, close. PlayAsync sends from one
 * loop, while answers arrive on each HubLink's receive loop and reach Received through the
 * Player's handlers. Both paths update shared window figures under _statsLock and running totals
 * through Interlocked. Sender and receiver share a process, so the Stopwatch stamps carried in
 * calls can be subtracted directly.
 */
using System.Diagnostics;
using System.Globalization;
using Kesh.Rooms;
using Kesh.Rooms.Diagnostics;
using Kesh.Rooms.Protocol;
using static Kesh.Rooms.Protocol.RoomProtocol;

namespace Kesh.LoadGen;

/// <summary>
/// One client process: its connections speak the room protocol directly (the game's client stamps arrival
/// only at its next frame, which would hide the relay's own latency). Every room is filled from this
/// process alone, so it can check each sender's calls arrive at every roommate, all of them, in order.
/// Talks to the parent in lines: "@..." out, "go", "measure", "stop" in.
/// </summary>
internal sealed class Worker(LoadOptions options)
{
    private const string Act = "onCardDroppedByOtherPlayer";

    private LoadOptions Options => options;
    /// <summary>
    /// Guards _latency, _lateBySlot, _windowStart and the two window counts, which must be reset
    /// together by "measure" and read together for the report. The totals, _errors and _reordered
    /// go through Interlocked instead.
    /// </summary>
    private readonly Lock _statsLock = new();
    private readonly Histogram _latency = new();
    private readonly List<Player> _players = [];

    // Late calls by the tenth of a second they arrived in: a tail made by stalls bunches in a few slots,
    // one made by queueing spreads over all of them.
    private int[] _lateBySlot = [];
    private long _windowStart;
    private long _sentWindow;
    private long _receivedWindow;
    private long _sentTotal;
    private long _receivedTotal;
    private long _errors;
    private long _reordered;
    /// <summary>
    /// Ends the play, progress and keep-alive loops, each at its next check, and stops a closed
    /// connection from counting as an error. _closing comes later and silences Error altogether, so
    /// errors during the drain still count.
    /// </summary>
    private volatile bool _stopping;
    private volatile bool _closing;

    public async Task<int> RunAsync()
    {
        var limit = OpenFileLimit.RaiseSoftLimit();
        Say($"@L {limit}");
        var random = new Random(options.Seed);
        var groups = Groups(random);
        var run = options.Run;
        // At most 200 players are connecting, shaking hands and sending their join request at
        // once; the rest wait in Open.
        var gate = new SemaphoreSlim(200);
        var opening = new List<Task>();
        var index = 0;
        foreach (var seats in groups)
        {
            for (var i = 0; i < seats; i++)
            {
                // Taken from the running index rather than the room, so with two addresses
                // neighbouring players alternate between them and a room can span both.
                var hub = options.Hubs[index % options.Hubs.Length];
                var player = new Player(this, seats, $"lg{run}-{options.Child}-{index++}");
                _players.Add(player);
                opening.Add(Open(player, hub, gate));
            }
        }

        // Started only once _players is complete, because a List that changes while it is
        // enumerated throws; started before the opens are awaited, because early connections sit
        // quiet until the last rooms fill.
        var keepAlive = Task.Run(KeepAliveAsync);
        await Task.WhenAll(opening).ConfigureAwait(false);
        var deadline = Stopwatch.StartNew();
        // A player whose open failed is never seated, so the deadline is what ends the wait then.
        // The run goes on with those that are seated, and the ready line gives both counts.
        while (_players.Any(p => !p.Seated) && deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            await Task.Delay(50).ConfigureAwait(false);
        }

        Say($"@READY {_players.Count(p => p.Seated)} {_players.Count} {groups.Count}");
        var commands = Console.In;
        if (await commands.ReadLineAsync().ConfigureAwait(false) != "go")
        {
            return 1;
        }

        var play = Task.Run(() => PlayAsync(random));
        var progress = Task.Run(ProgressAsync);
        string? line;
        // End of input counts as "stop", so a worker whose parent has gone still finishes and
        // exits.
        while ((line = await commands.ReadLineAsync().ConfigureAwait(false)) is not null && line != "stop")
        {
            if (line == "measure")
            {
                // Drops what the warm-up gathered. Only the window figures restart: the totals,
                // errors, reorderings and the per-sender counts behind Lost run from the first
                // call. The slots reach 10 seconds past the measured time, so 30 seconds give 400.
                lock (_statsLock)
                {
                    _latency.Clear();
                    _lateBySlot = new int[(options.Seconds + 10) * 10];
                    _windowStart = Stopwatch.GetTimestamp();
                    _sentWindow = 0;
                    _receivedWindow = 0;
                }
            }
        }

        _stopping = true;
        // No player sends after this, so the sent counts that Lost compares are final.
        await play.ConfigureAwait(false);

        // Calls still on their way get a moment to land before anything counts as lost.
        await Task.Delay(2000).ConfigureAwait(false);
        var lost = Lost();
        lock (_statsLock)
        {
            Say(string.Create(CultureInfo.InvariantCulture,
                $"@R {_sentWindow} {_receivedWindow} {Interlocked.Read(ref _errors)} {lost} {Interlocked.Read(ref _reordered)} {_latency.Encode()}"));
            Say($"@S {string.Join(',', _lateBySlot)}");
        }

        // Roommates now hear each other leave; that is the end of the run, not an error.
        _closing = true;
        await Task.WhenAll(_players.Select(p => p.CloseAsync())).ConfigureAwait(false);
        await progress.ConfigureAwait(false);
        await keepAlive.ConfigureAwait(false);
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>
    /// Draws room sizes at random until no size fits what remains. The draws come from the seeded
    /// generator before PlayAsync uses it, so a seed repeats the same rooms.
    /// </summary>
    private List<int> Groups(Random random)
    {
        var groups = new List<int>();
        var remaining = options.Connections;
        var min = options.Seats.Min();
        while (true)
        {
            // A size fits only if it leaves nothing or enough for the smallest room. With 5 left
            // and sizes 2, 3 and 4, taking 4 would strand one player, so only 2 or 3 can be drawn,
            // and the other follows.
            var fits = options.Seats.Where(s => s <= remaining && (remaining - s == 0 || remaining - s >= min)).ToArray();
            if (fits.Length == 0)
            {
                return groups;
            }

            var seats = fits[random.Next(fits.Length)];
            groups.Add(seats);
            remaining -= seats;
        }
    }

    private async Task Open(Player player, Uri hub, SemaphoreSlim gate)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await player.OpenAsync(hub, options.Run, options.Child).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException
            or System.Net.WebSockets.WebSocketException or TaskCanceledException)
        {
            // The failure is counted and reported rather than thrown, since an exception here
            // would surface at Task.WhenAll and end the whole worker.
            Interlocked.Increment(ref _errors);
            Say($"@E open: {e.Message}");
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task PlayAsync(Random random)
    {
        var interval = Stopwatch.Frequency * options.IntervalMs / 1000;
        var start = Stopwatch.GetTimestamp();
        var seated = _players.Where(p => p.Seated).ToArray();
        // Each player starts at a random point within one interval, which spreads the calls out
        // instead of sending them in one burst per interval.
        var due = seated.Select(_ => start + random.NextInt64(interval)).ToArray();
        while (!_stopping)
        {
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < seated.Length; i++)
            {
                if (options.Fair)
                {
                    seated[i].ActIfDue(now);
                    continue;
                }

                if (due[i] <= now)
                {
                    // Advances from the due time, not from now, so a late pass does not shift the
                    // rhythm. A player several intervals behind catches up by one call per pass.
                    due[i] += interval;
                    seated[i].Send();
                }
            }

            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    /// <summary>Pings the connections that have been quiet, as while rooms fill; the server drops silent ones.</summary>
    private async Task KeepAliveAsync()
    {
        while (!_stopping)
        {
            await Task.Delay(1000).ConfigureAwait(false);
            foreach (var player in _players)
            {
                player.KeepAlive();
            }
        }
    }

    private async Task ProgressAsync()
    {
        while (!_stopping)
        {
            await Task.Delay(1000).ConfigureAwait(false);
            Say(string.Create(CultureInfo.InvariantCulture,
                $"@P {Interlocked.Read(ref _sentTotal)} {Interlocked.Read(ref _receivedTotal)} {Interlocked.Read(ref _errors)}"));
        }
    }

    private long Lost()
    {
        // A fair table answers acts rather than relaying calls: there is nothing to count as lost.
        if (options.Fair)
        {
            return 0;
        }

        var byRoom = _players.Where(p => p.Seated).GroupBy(p => p.Room);
        long lost = 0;
        foreach (var room in byRoom)
        {
            foreach (var receiver in room)
            {
                foreach (var sender in room)
                {
                    if (sender != receiver)
                    {
                        // Compares whole-run counts for each ordered pair of roommates. If A sent
                        // 10 calls and B heard 10 but C heard 9, A's calls add 1.
                        lost += sender.Sent - receiver.ReceivedFrom(sender.Actor);
                    }
                }
            }
        }

        return lost;
    }

    private void Received(long sentAt, bool inOrder)
    {
        var now = Stopwatch.GetTimestamp();
        var micros = (now - sentAt) * 1_000_000 / Stopwatch.Frequency;
        Interlocked.Increment(ref _receivedTotal);
        if (!inOrder)
        {
            Interlocked.Increment(ref _reordered);
        }

        lock (_statsLock)
        {
            _latency.Record(micros);
            _receivedWindow++;
            // Tenths of a second since the window began: an arrival at 1.25 s falls in slot 12.
            // Before "measure" the array is empty, so the bounds check keeps warm-up calls out.
            // The time is read before the lock is taken, so it can precede a window start set
            // meanwhile.
            var slot = (now - _windowStart) * 10 / Stopwatch.Frequency;
            if (micros >= options.LateMs * 1000L && slot >= 0 && slot < _lateBySlot.Length)
            {
                _lateBySlot[slot]++;
            }
        }
    }

    private sealed class Player(Worker worker, int seats, string createName)
    {
        private static readonly byte[] NoProperties = ValueCodec.EncodeProperties([]);
        /// <summary>
        /// Calls heard so far, by sending actor. The receive loop writes it and Lost reads it from
        /// another thread, hence the lock around both.
        /// </summary>
        private readonly Dictionary<int, int> _received = [];
        private readonly FairSeat _table = new(Stopwatch.Frequency * worker.Options.IntervalMs / 1000);
        private HubLink? _link;
        private int _members;
        private int _seq;

        public string Room { get; private set; } = "";

        public int Actor { get; private set; }

        public int Sent => _seq;

        /// <summary>
        /// Room and Actor are set before _members is written, so a thread that sees a full room
        /// also sees them. Leaving does not lower the count: a player once seated stays in the send
        /// loop and in Lost.
        /// </summary>
        public bool Seated => Volatile.Read(ref _members) == seats;

        public int ReceivedFrom(int actor)
        {
            lock (_received)
            {
                return _received.GetValueOrDefault(actor);
            }
        }

        public async Task OpenAsync(Uri hub, string run, int child)
        {
            var link = new HubLink();
            _link = link;
            link.On(Messages.RoomJoined, a =>
            {
                var snapshot = RoomSnapshot.Decode((byte[])a[0]!);
                Room = snapshot.Name;
                Actor = snapshot.LocalActor;
                Volatile.Write(ref _members, snapshot.Players.Count);
            });
            link.On(Messages.PlayerJoined, _ => Interlocked.Increment(ref _members));
            link.On(Messages.PlayerLeft, a =>
            {
                if (!_table.Over)
                {
                    Error($"player {a[0]} left");
                }
            });
            link.On(Messages.Error, a => Error($"server error {a[0]}: {a[1]}"));
            link.On(Messages.JoinFailed, a => Error($"join failed {a[0]}/{a[1]}"));
            link.On(Messages.Call, a =>
            {
                if (worker.Options.Fair)
                {
                    OnTable((string)a[1]!, (byte[])a[2]!);
                }
                else
                {
                    OnCall((int)a[0]!, (byte[])a[2]!);
                }
            });
            link.Closed += () =>
            {
                if (!worker._stopping)
                {
                    Error("connection closed");
                }
            };
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await link.StartAsync(hub, timeout.Token).ConfigureAwait(false);
            // The room name is too long for a nickname, which the server holds to a player's name.
            await link.SendAsync(Requests.Hello, "loadgen", "loadgen").ConfigureAwait(false);
            // The same only for players of one run, one process and one room size. Lost needs
            // every roommate to be in this process, so the key must keep the three apart.
            var key = $"{run}-{child}-{seats}";
            var lobbyValue = ValueCodec.EncodeValue(key);
            var roomProperties = ValueCodec.EncodeProperties(
                worker.Options.Fair ? [new("lg", key), new("fair", true)] : [new("lg", key)]);
            await link.SendAsync(Requests.JoinRandomRoom,
                seats, "lg", lobbyValue, NoProperties, createName, seats, true, true, true, roomProperties,
                new[] { "lg" }).ConfigureAwait(false);
        }

        public void KeepAlive()
        {
            if (_link is { } link)
            {
                // Checked once a second against 4 seconds of quiet, so a silent link gets a ping
                // after about 5 seconds at most.
                Observe(link.KeepAliveAsync(TimeSpan.FromSeconds(4)));
            }
        }

        public void Send()
        {
            var now = Stopwatch.GetTimestamp();
            var seq = _seq++;
            // OnCall reads positions 4, 5 and 6 back, so the order here must match it. The 64-bit
            // stamp travels as two ints, high half first.
            var args = ValueCodec.EncodeArguments(
                [Actor, seq % 4, seq % 13, 0, seq, (int)(now >> 32), (int)(now & 0xFFFFFFFF)]);
            Interlocked.Increment(ref worker._sentTotal);
            lock (worker._statsLock)
            {
                worker._sentWindow++;
            }

            // The call is already counted as sent by now, so a failed send shows up both as an
            // error and as lost calls at the roommates.
            Observe(_link!.SendAsync(Requests.Call, (int)CallTarget.Others, 0, Act, args));
        }

        /// <summary>At a fair table: the act of this player's turn once its pause is over.</summary>
        public void ActIfDue(long now)
        {
            (string Method, object?[] Args)[] acts;
            // The play loop and the receive loop both use the table. Only the decision is made
            // under the lock; sending happens outside it, so incoming messages need not wait for a
            // send to start.
            lock (_table)
            {
                acts = _table.ActIfDue(now);
            }

            foreach (var (method, args) in acts)
            {
                Interlocked.Increment(ref worker._sentTotal);
                lock (worker._statsLock)
                {
                    worker._sentWindow++;
                }

                Observe(_link!.SendAsync(Requests.Call, (int)CallTarget.MasterClient, 0, method, ValueCodec.EncodeArguments(args)));
            }
        }

        private void OnTable(string method, byte[] data)
        {
            long? answered;
            lock (_table)
            {
                var args = ValueCodec.DecodeArguments(data);
                // A value means this message answered an act, and it is that act's send stamp, so
                // the latency covers the full trip to the table and back. No sequence is tracked
                // here, which is why the call below passes inOrder as true.
                answered = _table.Hear(Actor, method, args, out var refused);
                if (refused)
                {
                    Error($"the table refused an act (code {args[0]}, serial {args[1]}; {_table.LastAct})");
                }
            }

            if (answered is { } sentAt)
            {
                worker.Received(sentAt, inOrder: true);
            }
        }

        public async Task CloseAsync()
        {
            if (_link is not null)
            {
                await _link.DisposeAsync().ConfigureAwait(false);
            }
        }

        private void Observe(ValueTask sending)
        {
            // A send that completed at once needs no task. Otherwise the send is left running so
            // that one slow socket does not hold up the other players, and ObserveAsync turns a
            // failure into a counted error.
            if (sending.IsCompletedSuccessfully)
            {
                return;
            }

            _ = ObserveAsync(sending.AsTask());
        }

        private async Task ObserveAsync(Task sending)
        {
            try
            {
                await sending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException
                or System.Net.WebSockets.WebSocketException)
            {
                Error($"send: {e.Message}");
            }
        }

        private void OnCall(int sender, byte[] data)
        {
            var args = ValueCodec.DecodeArguments(data);
            var seq = (int)args[4]!;
            // The low half goes through uint because a set top bit makes it a negative int, and
            // sign extension would then overwrite the high half with ones. A low half of -1
            // becomes 0xFFFFFFFF.
            var sentAt = ((long)(int)args[5]! << 32) | (uint)(int)args[6]!;
            bool inOrder;
            lock (_received)
            {
                var count = _received.GetValueOrDefault(sender);
                // Sequence numbers start at 0, so the count heard so far is the number expected
                // next. Arrivals 0, 2, 1, 3 give two out of order. After a lost call each later
                // one from that sender is off by one and counts too.
                inOrder = seq == count;
                _received[sender] = count + 1;
            }

            worker.Received(sentAt, inOrder);
        }

        /// <summary>Counts an error; the first few of each process are described on the parent's error output.</summary>
        private void Error(string what)
        {
            if (worker._closing)
            {
                return;
            }

            // Failures in Open raise the same counter, so they use up part of the five.
            if (Interlocked.Increment(ref worker._errors) <= 5)
            {
                Say($"@E {createName}: {what}");
            }
        }
    }
}
