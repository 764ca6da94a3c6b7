/*
 * Builds a 44-byte header followed by the samples as little-endian 16-bit integers, all in one new
 * array.
 */
using System.Buffers.Binary;

namespace Kesh.Desktop.Audio;

/// <summary>Mono float samples as a 16-bit PCM WAV file in memory, for the audio stream decoder.</summary>
internal static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, uint sampleRate)
    {
        const int header = 44;
        var data = samples.Length * 2;
        var bytes = new byte[header + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts everything after the first eight bytes: three samples give 6 data bytes, a
        // 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, from one channel of two bytes per sample: a rate of 44100 gives 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes first because a louder sample would overflow the cast. 1 becomes
            // 32767 and -1 becomes -32767.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(header + (i * 2))..], v);
        }

        return bytes;
    }
}
