using System.Text;

namespace Hobnail.Tests.Core;

public class Crc32Tests
{
    // Every save already on a disk carries this checksum: a different one refuses them all.
    // The values are CRC-32 (IEEE 802.3) as zlib computes it.
    public static TheoryData<string, byte[], uint> Inputs => new TheoryData<string, byte[], uint>
    {
        { "nothing", Array.Empty<byte>(), 0x00000000 },
        { "one byte, shorter than a step", Encoding.ASCII.GetBytes("a"), 0xE8B7BE43 },
        { "the check value, a step and a tail", Encoding.ASCII.GetBytes("123456789"), 0xCBF43926 },
        { "43 bytes", Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog"), 0x414FA339 },
        { "every byte value four times, then three", Enumerable.Repeat(Enumerable.Range(0, 256).Select(i => (byte)i), 4).SelectMany(b => b).Concat("abc"u8.ToArray()).ToArray(), 0xC2FAA2A6 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void MatchesTheStandardChecksum(string why, byte[] bytes, uint expected)
    {
        Assert.True(expected == Crc32.Compute(bytes), $"{why}: {Crc32.Compute(bytes):X8}");
    }
}
