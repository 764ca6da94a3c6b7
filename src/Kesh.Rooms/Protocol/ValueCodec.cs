/*
 * Writes call arguments, property tables and single values as MessagePack, and reads or checks
 * such bytes again. Encoding goes through WriteValue, which picks the format from the runtime
 * type. Decoding and checking share ReadArguments, ReadProperties and ReadValue: null limits mean
 * decode and keep the values, given limits mean check only and keep nothing. Bad input is named by
 * an ErrorCode, and ReadArguments and ReadProperties also turn the library's exceptions into one.
 * The methods share no changing state, so no call depends on an earlier one.
 */
using System.Buffers;
using System.Text;
using System.Text.Unicode;
using MessagePack;

namespace Kesh.Rooms.Protocol;

/// <summary>
/// The wire form of call arguments and property values: plain MessagePack, read back by format so that
/// each value keeps its type. Allowed: nil, bool, any integer format within Int32 (read as int), float32
/// (read as float), str, and an array of integers (read as int[]). Anything else is malformed.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// A zero-length array has no element to overwrite, so one instance can serve every decoded
    /// call without arguments.
    /// </summary>
    private static readonly object?[] NoArguments = [];

    /// <summary>
    /// Must list the same types as the cases of WriteValue, which throws on a type it does not
    /// know. The test is on the exact type: a long or a double fails even when its number would
    /// fit.
    /// </summary>
    public static bool IsSupported(object? value) =>
        value is null or bool or int or float or string or int[];

    /// <summary>Encodes call arguments as one MessagePack array.</summary>
    /// <exception cref="ArgumentException">An argument is not of an allowed type.</exception>
    public static byte[] EncodeArguments(ReadOnlySpan<object?> args)
    {
        // The capacity is only a first guess, 40 bytes for three arguments; the buffer grows when
        // strings or arrays need more.
        var buffer = new ArrayBufferWriter<byte>(16 + (args.Length * 8));
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(args.Length);
        foreach (var arg in args)
        {
            WriteValue(ref writer, arg);
        }

        // The writer holds back its last bytes until Flush, so without it WrittenSpan would miss
        // the tail.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="FormatException">The bytes are not valid arguments.</exception>
    public static object?[] DecodeArguments(ReadOnlyMemory<byte> data)
    {
        var reader = new MessagePackReader(data);
        // Null limits select the keeping mode, in which success guarantees a non-null array.
        var error = ReadArguments(ref reader, null, out var args);
        if (error != ErrorCode.None)
        {
            throw new FormatException($"Bad call arguments: {error}");
        }

        return args!;
    }

    /// <summary>Checks encoded arguments against the limits without keeping any value.</summary>
    public static ErrorCode CheckArguments(ReadOnlyMemory<byte> data, RoomLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var reader = new MessagePackReader(data);
        return ReadArguments(ref reader, limits, out _);
    }

    public static byte[] EncodeProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        // The map header needs the count before the entries. A sequence that cannot tell its count
        // is enumerated once into a list, so the count and the entries written come from the same
        // pass.
        var list = properties as ICollection<KeyValuePair<string, object?>> ?? properties.ToList();
        var buffer = new ArrayBufferWriter<byte>(16 + (list.Count * 16));
        var writer = new MessagePackWriter(buffer);
        writer.WriteMapHeader(list.Count);
        foreach (var (key, value) in list)
        {
            // A null key would be written as nil, which ReadProperties refuses as a key.
            ArgumentNullException.ThrowIfNull(key);
            writer.Write(key);
            WriteValue(ref writer, value);
        }

        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="FormatException">The bytes are not a valid property table.</exception>
    public static Dictionary<string, object?> DecodeProperties(ReadOnlyMemory<byte> data)
    {
        var reader = new MessagePackReader(data);
        var error = ReadProperties(ref reader, null, out var properties);
        if (error != ErrorCode.None)
        {
            throw new FormatException($"Bad property table: {error}");
        }

        return properties!;
    }

    /// <summary>
    /// Takes the same walk as DecodeProperties. The entry limit applies to the count in the map
    /// header, so a repeated key counts each time.
    /// </summary>
    public static ErrorCode CheckProperties(ReadOnlyMemory<byte> data, RoomLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var reader = new MessagePackReader(data);
        return ReadProperties(ref reader, limits, out _);
    }

    /// <summary>Encodes one value alone; the lobby uses it as a comparable key.</summary>
    public static byte[] EncodeValue(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(16);
        var writer = new MessagePackWriter(buffer);
        // Integers are written in their shortest form, so equal ints give equal bytes. An int 1
        // and a float 1 give different bytes, just as ValuesEqual tells them apart.
        WriteValue(ref writer, value);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Checks one encoded value alone (a random join's sought value) against the limits.</summary>
    public static ErrorCode CheckValue(ReadOnlyMemory<byte> data, RoomLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        // The encoded size is bounded before any parsing, so this limit covers an int[] as well as
        // a string, and both report StringTooLong. A string must still pass MaxStringLength in
        // ReadValue.
        if (data.Length > limits.MaxListedValueBytes)
        {
            return ErrorCode.StringTooLong;
        }

        try
        {
            var reader = new MessagePackReader(data);
            var error = ReadValue(ref reader, limits, false, out _);
            // Exactly one value must fill the data: the byte 05 passes as the integer 5, while 05
            // 05 leaves a byte over and is malformed.
            return error != ErrorCode.None ? error : reader.End ? ErrorCode.None : ErrorCode.MalformedRequest;
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return ErrorCode.MalformedRequest;
        }
    }

    /// <summary>
    /// Reads one value in the keeping mode, without limits. Bytes left after the value are refused
    /// too.
    /// </summary>
    public static object? DecodeValue(ReadOnlyMemory<byte> data)
    {
        var reader = new MessagePackReader(data);
        var error = ReadValue(ref reader, null, true, out var value);
        if (error != ErrorCode.None || !reader.End)
        {
            throw new FormatException($"Bad value: {error}");
        }

        return value;
    }

    /// <summary>Whether two property values are equal as the lobby compares them.</summary>
    public static bool ValuesEqual(object? a, object? b) => a switch
    {
        int[] x => b is int[] y && x.AsSpan().SequenceEqual(y),
        null => b is null,
        _ => a.Equals(b),
    };

    /// <summary>
    /// The writer is a struct that tracks its own position in the buffer, so it goes by reference;
    /// a copy would advance alone. A type added here also needs a case in ReadValue and in
    /// IsSupported.
    /// </summary>
    internal static void WriteValue(ref MessagePackWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNil();
                break;
            case bool b:
                writer.Write(b);
                break;
            case int i:
                writer.Write(i);
                break;
            case float f:
                writer.Write(f);
                break;
            case string s:
                writer.Write(s);
                break;
            case int[] array:
                // An int[] nests inside the argument array: the arguments 7 and {1, 2} become 92
                // 07 92 01 02, where each 92 opens an array of two.
                writer.WriteArrayHeader(array.Length);
                foreach (var item in array)
                {
                    writer.Write(item);
                }

                break;
            default:
                // Other numeric types are refused rather than converted, because they would not
                // come back as they were: a small long would be read as int, and a double would be
                // malformed.
                throw new ArgumentException(
                    $"A value of type {value.GetType().Name} cannot travel; use int, float, bool, string or int[].",
                    nameof(value));
        }
    }

    /// <summary>
    /// Reads one array that must span all the data. On any error args stays null, and under limits
    /// it is null on success too, so the return code is the result.
    /// </summary>
    private static ErrorCode ReadArguments(ref MessagePackReader reader, RoomLimits? limits, out object?[]? args)
    {
        args = null;
        try
        {
            // End is tested first because asking an exhausted reader for its next type throws.
            if (reader.End || reader.NextMessagePackType != MessagePackType.Array)
            {
                return ErrorCode.MalformedRequest;
            }

            var count = reader.ReadArrayHeader();
            // The count is judged from the header alone, before any argument is read.
            if (limits is not null && count > limits.MaxArguments)
            {
                return ErrorCode.TooManyArguments;
            }

            var keep = limits is null;
            var result = keep ? (count == 0 ? NoArguments : new object?[count]) : null;
            for (var i = 0; i < count; i++)
            {
                var error = ReadValue(ref reader, limits, keep, out var value);
                if (error != ErrorCode.None)
                {
                    return error;
                }

                if (result is not null)
                {
                    result[i] = value;
                }
            }

            // Bytes after the last argument make the whole request malformed: 91 05 is one
            // argument, but 91 05 06 has one byte too many.
            if (!reader.End)
            {
                return ErrorCode.MalformedRequest;
            }

            args = result;
            return ErrorCode.None;
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return ErrorCode.MalformedRequest;
        }
    }

    /// <summary>
    /// The map counterpart of ReadArguments, with the same modes and the same rule that properties
    /// is set only after a complete read.
    /// </summary>
    private static ErrorCode ReadProperties(
        ref MessagePackReader reader, RoomLimits? limits, out Dictionary<string, object?>? properties)
    {
        properties = null;
        try
        {
            if (reader.End || reader.NextMessagePackType != MessagePackType.Map)
            {
                return ErrorCode.MalformedRequest;
            }

            var count = reader.ReadMapHeader();
            if (limits is not null && count > limits.MaxProperties)
            {
                return ErrorCode.TooManyProperties;
            }

            var keep = limits is null;
            // Ordinal comparison keeps keys that differ only in case apart.
            var result = keep ? new Dictionary<string, object?>(count, StringComparer.Ordinal) : null;
            for (var i = 0; i < count; i++)
            {
                // A nil or integer key is refused here, before ReadString is asked to read it.
                if (reader.NextMessagePackType != MessagePackType.String)
                {
                    return ErrorCode.MalformedRequest;
                }

                // The fallback length of 0 has no effect, since ReadString looks at maxLength only
                // when limits are given.
                var key = ReadString(ref reader, limits, limits?.MaxPropertyKeyLength ?? 0, keep, out var keyError);
                if (keyError != ErrorCode.None)
                {
                    return keyError;
                }

                var error = ReadValue(ref reader, limits, keep, out var value);
                if (error != ErrorCode.None)
                {
                    return error;
                }

                if (result is not null)
                {
                    // The indexer lets the last of several equal keys win. Add would throw an
                    // ArgumentException, which IsMalformed does not cover.
                    result[key!] = value;
                }
            }

            if (!reader.End)
            {
                return ErrorCode.MalformedRequest;
            }

            properties = result;
            return ErrorCode.None;
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return ErrorCode.MalformedRequest;
        }
    }

    /// <summary>
    /// Reads the next value and leaves the reader just behind it, without asking what follows.
    /// Exceptions from the library pass through to the caller. With keep false, value is null
    /// whatever was read, so only the return code tells the outcome.
    /// </summary>
    private static ErrorCode ReadValue(ref MessagePackReader reader, RoomLimits? limits, bool keep, out object? value)
    {
        value = null;
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return ErrorCode.None;
            case MessagePackType.Boolean:
                var b = reader.ReadBoolean();
                value = keep ? b : null;
                return ErrorCode.None;
            case MessagePackType.Integer:
                // Accepts any integer width as long as the number fits: 2147483648 throws an
                // OverflowException, which IsMalformed counts as malformed.
                var i = reader.ReadInt32();
                value = keep ? i : null;
                return ErrorCode.None;
            case MessagePackType.Float:
                // Float32 and Float64 share this type, and ReadSingle would silently narrow a
                // Float64, so the exact code is checked first.
                if (reader.NextCode != MessagePackCode.Float32)
                {
                    return ErrorCode.MalformedRequest;
                }

                var f = reader.ReadSingle();
                value = keep ? f : null;
                return ErrorCode.None;
            case MessagePackType.String:
                value = ReadString(ref reader, limits, limits?.MaxStringLength ?? 0, keep, out var error);
                return error;
            case MessagePackType.Array:
                var length = reader.ReadArrayHeader();
                var array = keep ? new int[length] : null;
                for (var n = 0; n < length; n++)
                {
                    // Items must be integers, so arrays stay flat and reading a value needs no
                    // recursion.
                    if (reader.NextMessagePackType != MessagePackType.Integer)
                    {
                        return ErrorCode.MalformedRequest;
                    }

                    var item = reader.ReadInt32();
                    if (array is not null)
                    {
                        array[n] = item;
                    }
                }

                // An empty array comes back as an empty int[], distinct from nil, which comes back
                // as null.
                value = array;
                return ErrorCode.None;
            default:
                return ErrorCode.MalformedRequest;
        }
    }

    /// <summary>
    /// Works in two modes. With limits it validates the raw bytes and returns null even for a good
    /// string, so callers must look at error; without limits it only decodes, and only if keep is
    /// set.
    /// </summary>
    private static string? ReadString(
        ref MessagePackReader reader, RoomLimits? limits, int maxLength, bool keep, out ErrorCode error)
    {
        error = ErrorCode.None;
        var bytes = reader.ReadStringSequence();
        // The library returns null for nil; both callers have already checked that a string comes
        // next.
        if (bytes is null)
        {
            error = ErrorCode.MalformedRequest;
            return null;
        }

        var sequence = bytes.Value;
        if (limits is not null)
        {
            // Receivers decode what is relayed as it came, so bytes that are not UTF-8 never leave the server.
            var span = sequence.IsSingleSegment ? sequence.FirstSpan : sequence.ToArray();
            if (!Utf8.IsValid(span))
            {
                error = ErrorCode.MalformedRequest;
            }

            // A UTF-8 byte count bounds the UTF-16 length from above, so most strings skip the count.
            else if (span.Length > maxLength && Encoding.UTF8.GetCharCount(span) > maxLength)
            {
                // Length counts UTF-16 units: with a maxLength of 3, "ééé" is 6 bytes but 3 units
                // and passes, while "abcd" ends here.
                error = ErrorCode.StringTooLong;
            }

            return null;
        }

        return keep ? Encoding.UTF8.GetString(sequence) : null;
    }

    // What a reader throws on bytes that are not a well-formed request.
    private static bool IsMalformed(Exception e) =>
        e is MessagePackSerializationException or EndOfStreamException or OverflowException;
}
