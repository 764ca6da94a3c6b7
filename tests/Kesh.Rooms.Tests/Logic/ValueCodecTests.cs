/*
 * Checks the MessagePack encoding of call arguments and property tables in both directions.
 * Encoding followed by decoding must give back the same values with the same .NET types, while
 * hand-written bytes show what a foreign or broken sender could produce. CheckArguments and
 * CheckProperties report trouble as an ErrorCode, whereas the encoder and decoder throw.
 */
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Tests.Logic;

public class ValueCodecTests
{
    /// <summary>
    /// Several integers sit where MessagePack changes format: 127 is the largest one-byte positive
    /// value and 128 needs a second byte, while -33 is just below the one-byte negative range.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        0, -1, 127, 128, -33, 65535, int.MaxValue, int.MinValue,
        0.016666f, -2.5f, float.MaxValue,
        true, false,
        "", "CBRoom0.01666667", "héllo ✓",
        Array.Empty<int>(), Enumerable.Range(0, 54).Reverse().ToArray(), new[] { int.MinValue, 0, int.MaxValue },
        null,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_comes_back_with_its_type(object? value)
    {
        // The 7 after the value shows that decoding consumed exactly the bytes of the first value;
        // a wrong length would spoil it.
        var decoded = ValueCodec.DecodeArguments(ValueCodec.EncodeArguments([value, 7]));

        Assert.Equal(2, decoded.Length);
        Assert.Equal(value?.GetType(), decoded[0]?.GetType());
        Assert.Equal(value, decoded[0]);
        Assert.IsType<int>(decoded[1]);
    }

    [Fact]
    public void Properties_round_trip_and_keep_types()
    {
        var table = new Dictionary<string, object?> { ["isRealPlayer"] = true, ["KESH"] = 4, ["f"] = 1.5f, ["order"] = new[] { 3, 1, 2 } };

        var decoded = ValueCodec.DecodeProperties(ValueCodec.EncodeProperties(table));

        Assert.Equal(true, decoded["isRealPlayer"]);
        Assert.IsType<int>(decoded["KESH"]);
        Assert.IsType<float>(decoded["f"]);
        Assert.Equal(new[] { 3, 1, 2 }, decoded["order"]);
    }

    [Theory]
    [InlineData(typeof(long))]
    [InlineData(typeof(double))]
    [InlineData(typeof(string[]))]
    public void Unsupported_types_are_refused_when_sending(Type type)
    {
        // The cast makes the whole expression an object, so 1L and 1.0 are boxed with their own
        // types, which is what the encoder has to see.
        var value = type == typeof(long) ? 1L : type == typeof(double) ? 1.0 : (object)new[] { "a" };
        Assert.Throws<ArgumentException>(() => ValueCodec.EncodeArguments([value]));
    }

    [Theory]
    [InlineData("91 cb 3f f0 00 00 00 00 00 00")] // a float64
    [InlineData("91 91 90")] // an array inside an array
    [InlineData("91 91 a1 78")] // an array of strings
    [InlineData("91 80")] // a map
    [InlineData("90 01")] // bytes after the arguments
    [InlineData("05")] // not an array
    [InlineData("92 01")] // cut short
    [InlineData("91 d3 7f ff ff ff ff ff ff ff")] // an integer beyond Int32
    [InlineData("91 c4 01 00")] // binary
    public void Malformed_arguments_are_rejected(string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

        // Both routes must refuse the same bytes, the check with a code and the decoder with an
        // exception.
        Assert.Equal(ErrorCode.MalformedRequest, ValueCodec.CheckArguments(bytes, new RoomLimits()));
        Assert.Throws<FormatException>(() => ValueCodec.DecodeArguments(bytes));
    }

    [Fact]
    public void Any_integer_format_within_range_reads_as_int()
    {
        // uint8 200, int16 -300, uint32 70000: another client may pick any of these encodings.
        var decoded = ValueCodec.DecodeArguments(Convert.FromHexString("93ccc8d1fed4ce00011170"));

        // 93 opens an array of three; cc c8 is 200, d1 fe d4 is 65236 - 65536 = -300, and ce 00 01
        // 11 70 is 65536 + 4464 = 70000.
        Assert.Equal(new object[] { 200, -300, 70000 }, decoded);
        Assert.All(decoded, v => Assert.IsType<int>(v));
    }

    [Fact]
    public void Limits_count_arguments_and_characters()
    {
        var limits = new RoomLimits();

        // The array holds sixteen nulls, so a null counts as an argument like any other value.
        Assert.Equal(ErrorCode.None, ValueCodec.CheckArguments(ValueCodec.EncodeArguments(new object?[16]), limits));
        Assert.Equal(ErrorCode.TooManyArguments, ValueCodec.CheckArguments(ValueCodec.EncodeArguments(new object?[17]), limits));

        // 256 three-byte characters are 768 bytes but still 256 characters.
        Assert.Equal(ErrorCode.None, ValueCodec.CheckArguments(ValueCodec.EncodeArguments([new string('✓', 256)]), limits));
        Assert.Equal(ErrorCode.StringTooLong, ValueCodec.CheckArguments(ValueCodec.EncodeArguments([new string('a', 257)]), limits));
        // Property keys fall under the same character limit as string values.
        Assert.Equal(ErrorCode.StringTooLong, ValueCodec.CheckProperties(
            ValueCodec.EncodeProperties([new(new string('k', 257), 1)]), limits));
    }
}
