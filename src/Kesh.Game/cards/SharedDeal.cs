using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kesh.Game;

/// <summary>
/// The card order of an online deal, made from one random value of every member so that no member, the
/// master included, can choose or foresee it. Each member first sends a commitment (a hash of its value,
/// bound to the deal and to its own actor number, so none can be copied), then its value once every
/// commitment is in; every table checks the values against the commitments and works out the same order.
/// </summary>
public static class SharedDeal
{
    public const int VALUE_BYTES = 32;

    private static readonly byte[] CommitTag = Encoding.ASCII.GetBytes("KESH deal commitment");
    private static readonly byte[] OrderTag = Encoding.ASCII.GetBytes("KESH deal order");

    /// <summary>The commitment to a value: lowercase hex of a SHA-256 over the deal, the actor and the value.</summary>
    public static string commitmentOf(int deal, int actor, ReadOnlySpan<byte> value)
    {
        var buffer = new byte[CommitTag.Length + 8 + value.Length];
        CommitTag.CopyTo(buffer, 0);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(CommitTag.Length), deal);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(CommitTag.Length + 4), actor);
        value.CopyTo(buffer.AsSpan(CommitTag.Length + 8));
        return Convert.ToHexStringLower(SHA256.HashData(buffer));
    }

    /// <summary>Lowercase hex of exactly the length a value or a commitment has (both 32 bytes).</summary>
    public static bool isHex32(string? text)
    {
        if (text is null || text.Length != 64)
        {
            return false;
        }

        foreach (var ch in text)
        {
            if (ch is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The order of the 54 cards given by the members' values, taken by actor number lowest first; every
    /// order is equally likely when any one value is random.
    /// </summary>
    public static List<int> orderOf(int deal, IReadOnlyList<(int Actor, byte[] Value)> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var sorted = new List<(int Actor, byte[] Value)>(values);
        sorted.Sort(static (a, b) => a.Actor.CompareTo(b.Actor));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(OrderTag);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, deal);
        hash.AppendData(number);
        foreach (var (actor, value) in sorted)
        {
            BinaryPrimitives.WriteInt32BigEndian(number, actor);
            hash.AppendData(number);
            hash.AppendData(value);
        }

        var stream = new HashStream(hash.GetHashAndReset());
        var order = new List<int>(Deck.DECK_SIZE);
        for (var i = 0; i < Deck.DECK_SIZE; i++)
        {
            order.Add(i);
        }

        // Fisher-Yates, each index drawn without bias by rejection.
        for (var i = order.Count - 1; i > 0; i--)
        {
            var n = (uint)(i + 1);
            var limit = uint.MaxValue - (uint.MaxValue % n);
            uint r;
            do
            {
                r = stream.next();
            }
            while (r >= limit);

            var j = (int)(r % n);
            (order[i], order[j]) = (order[j], order[i]);
        }

        return order;
    }

    /// <summary>Numbers from SHA-256 of the seed and a block counter.</summary>
    private sealed class HashStream(byte[] seed)
    {
        private readonly byte[] mInput = [.. seed, 0, 0, 0, 0];
        private byte[] mBlock = [];
        private int mPos;
        private int mCounter;

        public uint next()
        {
            if (mPos + 4 > mBlock.Length)
            {
                BinaryPrimitives.WriteInt32BigEndian(mInput.AsSpan(mInput.Length - 4), mCounter++);
                mBlock = SHA256.HashData(mInput);
                mPos = 0;
            }

            var v = BinaryPrimitives.ReadUInt32BigEndian(mBlock.AsSpan(mPos));
            mPos += 4;
            return v;
        }
    }
}
