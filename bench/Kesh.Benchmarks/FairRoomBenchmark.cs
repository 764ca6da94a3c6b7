using BenchmarkDotNet.Attributes;
using Kesh.Rooms;
using Kesh.Rooms.Fair;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Benchmarks;

/// <summary>
/// What a fair room's table costs the server, without the network: a whole round of four, from the deal to
/// its replay, played by members that lay the first card that fits (calling with two cards) and otherwise
/// draw, through the same calls a room grain makes; against the classic room's relay of one call to the three
/// others. The sends go nowhere, so this is the rooms' own share; each message's write to a connection
/// comes on top (the load generator measures that).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FairRoomBenchmark
{
    private static readonly byte[] FairProperties = ValueCodec.EncodeProperties([new("fair", true)]);
    private static readonly byte[] NoProperties = ValueCodec.EncodeProperties([]);
    private static readonly byte[] RelayedArgs = ValueCodec.EncodeArguments([1, 0, 1, 0, 1]);
    private readonly Discard _outbox = new();
    // A round of members that call has some hundred turns; the requests of up to this many are made in advance.
    private const int Serials = 1024;
    private readonly byte[][] _lays = new byte[Serials * CardFaces.DeckSize][];
    private readonly byte[][] _draws = new byte[Serials][];
    private Room _classic = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The requests' bytes, made here: a member's client encodes them, not the server.
        for (var serial = 0; serial < Serials; serial++)
        {
            _draws[serial] = ValueCodec.EncodeArguments([serial]);
            for (var value = 0; value < CardFaces.DeckSize; value++)
            {
                _lays[(serial * CardFaces.DeckSize) + value] = ValueCodec.EncodeArguments([serial, value]);
            }
        }

        _classic = new Room("classic", new RoomSetup(4, true, true, false, NoProperties, []), new RoomLimits());
        for (var i = 1; i <= 4; i++)
        {
            _classic.Join("m" + i, "n" + i, NoProperties, _outbox);
        }

        var acts = FairTableOfFour();
        Console.WriteLine($"// a fair round of four: {acts} requests, {_outbox.Count} messages sent, its replay {_outbox.ReplayBytes} bytes");
        Console.WriteLine($"// held by a room of four at its first turn: fair {Held(fair: true)} bytes, classic {Held(fair: false)} bytes");
    }

    /// <summary>The managed memory a room holds once dealt, each of many kept at once; the rooms' logic only.</summary>
    private long Held(bool fair)
    {
        const int rooms = 2000;
        var kept = new object[rooms];
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var r = 0; r < rooms; r++)
        {
            var setup = new RoomSetup(4, true, true, false, fair ? FairProperties : NoProperties, []);
            var room = new Room("r" + r, setup, new RoomLimits());
            var table = fair ? new FairRoom(new FairSettings { DealSeconds = 0 }) : null;
            for (var i = 1; i <= 4; i++)
            {
                room.Join("m" + i, "n" + i, NoProperties, _outbox);
                table?.Admitted(room, "m" + i, _outbox, TimeSpan.Zero);
            }

            table?.Tick(_outbox, TimeSpan.Zero);
            kept[r] = (room, table);
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(kept);
        return (after - before) / rooms;
    }

    /// <summary>One whole round; returns the requests its members made.</summary>
    [Benchmark]
    public int FairTableOfFour()
    {
        _outbox.Count = 0;
        var rng = new Random(7);
        var room = new Room("fair", new RoomSetup(4, true, true, false, FairProperties, []), new RoomLimits());
        var fair = new FairRoom(new FairSettings { DealSeconds = 0, GapSeconds = 0 }, rng.Next);
        var now = TimeSpan.Zero;
        for (var i = 1; i <= 4; i++)
        {
            room.Join("m" + i, "n" + i, NoProperties, _outbox);
            fair.Admitted(room, "m" + i, _outbox, now);
        }

        var requests = 0;
        while (fair.Table.State is { phase: TablePhase.Playing, turnSerial: < Serials })
        {
            now += TimeSpan.FromMilliseconds(10);
            fair.Tick(_outbox, now);
            var s = fair.Table.State!;
            var actor = s.currentActor;
            if (actor == TableState.NoActor || s.phase != TablePhase.Playing)
            {
                continue;
            }

            var member = "m" + actor;
            var serial = s.turnSerial;
            var card = FirstFit(s, actor);
            if (card < 0)
            {
                fair.Take(room, member, FairProtocol.Requests.Draw, _draws[serial], _outbox, now);
                requests++;
                continue;
            }

            if (s.findSeat(actor)!.cards.Count == 2)
            {
                fair.Take(room, member, FairProtocol.Requests.Call, _draws[serial], _outbox, now);
                requests++;
            }

            fair.Take(room, member, FairProtocol.Requests.Lay, Lay(serial, card), _outbox, now);
            requests++;
            if (CardFaces.isColourless(card) && fair.Table.State!.phase == TablePhase.Playing)
            {
                fair.Take(room, member, FairProtocol.Requests.Colour, Lay(serial, 1), _outbox, now);
                requests++;
            }
        }

        return requests;
    }

    /// <summary>Sixty-four calls relayed to the three others of a classic room.</summary>
    [Benchmark(OperationsPerInvoke = 64)]
    public void ClassicRelay()
    {
        for (var i = 0; i < 64; i++)
        {
            _classic.Relay("m1", CallTarget.Others, 0, "onCardDroppedByOtherPlayer", RelayedArgs, _outbox);
        }
    }

    private byte[] Lay(int serial, int value) => _lays[(serial * CardFaces.DeckSize) + value];

    private static int FirstFit(TableState s, int actor)
    {
        foreach (var c in s.findSeat(actor)!.cards)
        {
            if (s.fits(c))
            {
                return c;
            }
        }

        return -1;
    }

    private sealed class Discard : IRoomOutbox
    {
        public int Count;

        public int ReplayBytes;

        public void Send(string memberId, ServerMessage message)
        {
            Count++;
            if (message.Text == FairProtocol.Messages.Replay)
            {
                ReplayBytes = message.Data!.Length;
            }
        }
    }
}
