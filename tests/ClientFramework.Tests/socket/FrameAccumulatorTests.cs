using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Socket;

public class FrameAccumulatorTests
{
    /// <summary>Reads as hex chunks separated by "|"; per read the payloads handed on, joined by "," ("-" for an empty one).</summary>
    [Theory]
    [InlineData("0200AAAA0100BB", "AAAA,BB")]                 // two frames in one read
    [InlineData("0300AA|BBCC", "|AABBCC")]                     // a payload split over two reads
    [InlineData("03|00AABBCC", "|AABBCC")]                     // the length itself split
    [InlineData("0100AA02|00BBCC0000|01", "AA|BBCC|-")]        // remainders carried over
    [InlineData("0000|05", "|-")]                              // an empty payload waits for one more byte
    [InlineData("00000100AA", "-,AA")]
    [InlineData("FFFF00", "")]                                 // a long frame waits for its bytes
    public void FramesAreCutFromTheStream(string reads, string expected)
    {
        var acc = new FrameAccumulator();
        var got = new List<string>();
        foreach (var chunk in reads.Split('|'))
        {
            var bytes = Convert.FromHexString(chunk);
            var frames = new List<string>();
            acc.Append(bytes, bytes.Length, p => frames.Add(p.Length == 0 ? "-" : Convert.ToHexString(p)));
            got.Add(string.Join(",", frames));
        }
        Assert.Equal(expected, string.Join("|", got));
    }

    [Fact]
    public void ALongStreamOfFramesComesOutWholeWhateverTheReadSizes()
    {
        var payloads = Enumerable.Range(0, 200).Select(i => Enumerable.Range(0, i * 37 % 1500).Select(j => (byte)(i + j)).ToArray()).ToList();
        var stream = payloads.SelectMany(p => new[] { (byte)p.Length, (byte)(p.Length >> 8) }.Concat(p)).ToArray();
        var acc = new FrameAccumulator();
        var got = new List<byte[]>();
        int at = 0, size = 1;
        while (at < stream.Length)
        {
            int n = Math.Min(size, stream.Length - at);
            acc.Append(stream[at..(at + n)], n, got.Add);
            at += n;
            size = size * 3 % 8192 + 1;
        }
        acc.Append(new byte[] { 0 }, 1, got.Add);
        Assert.Equal(payloads.Count, got.Count);
        for (int i = 0; i < payloads.Count; i++)
        {
            Assert.Equal(payloads[i], got[i]);
        }
        Assert.Equal(1, acc.Pending);
    }
}
