/*
 * Runs ShortStrings over real MessagePack bytes and checks both the text it returns and whether
 * repeats share one instance. Encode writes the bytes, and Read decodes them through the _strings
 * field and requires the input to be used up; the split-buffer test builds its own reader over two
 * linked Segments. xUnit creates the class anew for each test case, so no case sees strings read
 * by another.
 */
using System.Buffers;
using Kesh.RoomServer.Hubs;
using MessagePack;

namespace Kesh.Rooms.Tests.Server;

/// <summary>The hub's string reader: what it hands back is always what was sent, shared or not.</summary>
public sealed class ShortStringsTests
{
    private readonly ShortStrings _strings = new();

    /// <summary>
    /// The two alphabet rows sit on either side of the length limit: 32 ASCII characters are
    /// shared, 33 are not.
    /// </summary>
    [Theory]
    [InlineData("play", true)]
    [InlineData("", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    [InlineData("Zürich", false)]
    [InlineData("手札", false)]
    [InlineData(null, false)]
    public void Strings_read_back_as_sent_and_short_ascii_ones_as_one_instance(string? sent, bool shared)
    {
        var first = Read(Encode(sent));
        var second = Read(Encode(sent));

        Assert.Equal(sent, first);
        Assert.Equal(sent, second);
        // Two nulls count as reference-equal, so without the null check the null row would yield
        // true against its expected false.
        Assert.Equal(shared, sent is not null && ReferenceEquals(first, second));
    }

    [Fact]
    public void Many_names_pushing_one_another_out_of_the_table_never_come_back_as_each_other()
    {
        // More names than the table has places, so many share a place; read in a different order the second time.
        var names = Enumerable.Range(0, 1000).Select(i => $"m{i}").ToArray();
        var reads = names.Concat(names.Reverse()).Concat(names.Where((_, i) => i % 3 == 0));

        foreach (var name in reads)
        {
            Assert.Equal(name, Read(Encode(name)));
        }
    }

    [Fact]
    public void A_string_split_across_buffers_is_read_whole()
    {
        // Encoded, this is one header byte and ten characters; the cut after four bytes leaves
        // "spl" in the first segment and "it-name" in the last.
        var bytes = Encode("split-name");
        var first = new Segment(bytes.AsMemory(0, 4));
        var last = first.Append(bytes.AsMemory(4));

        var reader = new MessagePackReader(new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length));

        Assert.Equal("split-name", _strings.Deserialize(ref reader, MessagePackSerializerOptions.Standard));
        Assert.True(reader.End);
    }

    private static byte[] Encode(string? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.Write(value);
        // Until the flush, the written bytes are not committed to the buffer and WrittenSpan would
        // miss them.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private string? Read(byte[] bytes)
    {
        var reader = new MessagePackReader(bytes);
        var value = _strings.Deserialize(ref reader, MessagePackSerializerOptions.Standard);
        Assert.True(reader.End);
        return value;
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // The sequence works out its length from RunningIndex: here the second segment starts
            // at 4 and holds 7 bytes, 11 in all.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
