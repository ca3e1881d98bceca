/*
 * Compares SuffixArray.Build with a plain comparison sort of all suffixes, over chosen texts and
 * seeded random ones. Small alphabets and repeated letters give long common prefixes, where suffix
 * order is hardest to get right.
 */
using System.Text;
using Host.Content.Compression;

namespace Host.Content.Tests.Compression;

public class SuffixArrayTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("abababababababababab")]
    [InlineData("mississippi")]
    [InlineData("abracadabra abracadabra")]
    [InlineData("zyxwvutsrqponmlkjihgfedcba")]
    public void SortsTextLikeNaiveSort(string text) => AssertSorted(Encoding.Latin1.GetBytes(text));

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(256, 5)]
    public void SortsRandomTextOverSmallAndFullAlphabets(int alphabet, int seed)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 40; round++)
        {
            var text = new byte[rng.Next(1, 600)];
            for (int i = 0; i < text.Length; i++)
            {
                text[i] = (byte)rng.Next(alphabet);
            }
            AssertSorted(text);
        }
    }

    private static void AssertSorted(byte[] text)
    {
        var expected = Enumerable.Range(0, text.Length).ToArray();
        // A suffix that is a prefix of another sorts first: for "aa" the order is 1, 0. Suffixes
        // differ in length, so no two compare equal and the expected order is unique.
        Array.Sort(expected, (a, b) => text.AsSpan(a).SequenceCompareTo(text.AsSpan(b)));
        Assert.Equal(expected, SuffixArray.Build(text));
    }
}
