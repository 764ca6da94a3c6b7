using System.Security.Cryptography;
using System.Text;

namespace Kesh.Game.Tests.replay;

/// <summary>The replay's own SHA-256 gives the platform's digest, so files written before it still read.</summary>
public class Sha256Tests
{
    [Fact]
    public void The_digest_is_the_platforms_at_every_length_around_a_block_and_for_a_large_file()
    {
        var random = new System.Random(7);
        // Each length near a block's edge, where the padding takes one block or two.
        int[] lengths = [0, 1, 3, 54, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 4096, ReplayFile.MaxFileBytes];
        foreach (var n in lengths)
        {
            var data = new byte[n];
            random.NextBytes(data);
            Assert.True(SHA256.HashData(data).AsSpan().SequenceEqual(Sha256.hash(data)), $"differs at {n} bytes");
        }

        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.hash(Encoding.ASCII.GetBytes("abc"))));
    }
}
