using System.Buffers;
using Kesh.Table;
using MessagePack;

namespace Kesh.Rooms.Fair;

/// <summary>
/// A fair round as the table played it, kept for the replay its players are sent at its end: the deck as
/// dealt, every act with its time, the table's digest and counts at every turn, and the pile's order at
/// each refill. Flat runs of numbers in pooled arrays, given back once the replay is written, so that a
/// round costs the server its one message and little else.
/// </summary>
internal sealed class FairRecord(IReadOnlyList<int> seats, int[] deck, TimeSpan start)
{
    private readonly int[] _seats = [.. seats];
    private Ints _acts = new(4 * 16);
    private Ints _turns = new(4 * 4);
    private Ints _piles = new(0);
    private int _shuffles;

    public void Act(TimeSpan now, FairReplayAct kind, int actor, int value = 0)
    {
        _acts.Add((int)Math.Clamp((now - start).TotalMilliseconds, 0, int.MaxValue));
        _acts.Add((int)kind);
        _acts.Add(actor);
        _acts.Add(value);
    }

    public void Turn(TimeSpan now, TableState table)
    {
        Act(now, FairReplayAct.Turn, table.currentActor);
        Split(TableHash.compute(table));
        Split(TableShape.compute(table));
    }

    public void Shuffled(TimeSpan now, IReadOnlyList<int> pile)
    {
        Act(now, FairReplayAct.Shuffle, -1, _shuffles++);
        _piles.Add(pile.Count);
        foreach (var card in pile)
        {
            _piles.Add(card);
        }
    }

    /// <summary>
    /// The arguments of <see cref="FairProtocol.Messages.Replay"/>, written once into an array of their exact
    /// size; the record's own arrays go back to the pool.
    /// </summary>
    public byte[] Encode(int turnMs, IReadOnlyList<int> order, bool finished)
    {
        var ordered = order.Count <= 4 ? stackalloc int[order.Count] : new int[order.Count];
        for (var i = 0; i < ordered.Length; i++)
        {
            ordered[i] = order[i];
        }

        var size = 1 + Size(_seats) + Size(deck) + Size(TableState.CARDS_PER_HAND) + Size(turnMs) + Size(_acts.Span)
            + Size(_turns.Span) + Size(_piles.Span) + Size(ordered) + 1;
        var bytes = new byte[size];
        var w = new MessagePackWriter(new Fixed(bytes));
        w.WriteArrayHeader(9);
        Write(ref w, _seats);
        Write(ref w, deck);
        w.Write(TableState.CARDS_PER_HAND);
        w.Write(turnMs);
        Write(ref w, _acts.Span);
        Write(ref w, _turns.Span);
        Write(ref w, _piles.Span);
        Write(ref w, ordered);
        w.Write(finished ? 0 : 1);
        w.Flush();
        _acts.Return();
        _turns.Return();
        _piles.Return();
        return bytes;
    }

    private void Split(ulong value)
    {
        _turns.Add((int)(uint)(value >> 32));
        _turns.Add((int)(uint)value);
    }

    private static void Write(ref MessagePackWriter w, scoped ReadOnlySpan<int> values)
    {
        w.WriteArrayHeader(values.Length);
        foreach (var v in values)
        {
            w.Write(v);
        }
    }

    // The bytes MessagePack writes for a number, and for an array of numbers with its header.
    private static int Size(int v) => v switch
    {
        >= -32 and <= 127 => 1,
        >= -128 and <= 255 => 2,
        >= -32768 and <= 65535 => 3,
        _ => 5,
    };

    private static int Size(scoped ReadOnlySpan<int> values)
    {
        var n = values.Length <= 15 ? 1 : values.Length <= ushort.MaxValue ? 3 : 5;
        foreach (var v in values)
        {
            n += Size(v);
        }

        return n;
    }

    /// <summary>A growing run of numbers in arrays rented from the shared pool.</summary>
    private struct Ints(int capacity)
    {
        private int[] _items = capacity > 0 ? ArrayPool<int>.Shared.Rent(capacity) : [];
        private int _count;

        public readonly ReadOnlySpan<int> Span => _items.AsSpan(0, _count);

        public void Add(int value)
        {
            if (_count == _items.Length)
            {
                var grown = ArrayPool<int>.Shared.Rent(Math.Max(16, _items.Length * 2));
                _items.AsSpan(0, _count).CopyTo(grown);
                if (_items.Length > 0)
                {
                    ArrayPool<int>.Shared.Return(_items);
                }

                _items = grown;
            }

            _items[_count++] = value;
        }

        /// <summary>Gives the array back; the run is empty after.</summary>
        public void Return()
        {
            if (_items.Length > 0)
            {
                ArrayPool<int>.Shared.Return(_items);
            }

            (_items, _count) = ([], 0);
        }
    }

    /// <summary>Writes into one array made to the exact size beforehand.</summary>
    private sealed class Fixed(byte[] bytes) : IBufferWriter<byte>
    {
        private int _written;

        public void Advance(int count) => _written += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Free(sizeHint);

        public Span<byte> GetSpan(int sizeHint = 0) => Free(sizeHint).Span;

        private Memory<byte> Free(int sizeHint) =>
            bytes.Length - _written >= Math.Max(1, sizeHint) || sizeHint == 0
                ? bytes.AsMemory(_written)
                : throw new InvalidOperationException($"The replay's bytes were sized short by {sizeHint} at {_written}.");
    }
}
