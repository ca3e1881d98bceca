using System.Runtime.CompilerServices;

namespace Host.Content.Compression;

/// <summary>Suffix array construction by induced sorting (SA-IS), linear in the input length.</summary>
internal static class SuffixArray
{
    /// <summary>The sort's stages, each about a third of its time: the LMS substrings, their order, the rest.</summary>
    public const int Stages = 3;

    /// <summary>
    /// Returns the start positions of all suffixes of <paramref name="text"/> in ascending order;
    /// <paramref name="stageDone"/> hears each finished stage (1 to <see cref="Stages"/>).
    /// </summary>
    public static int[] Build(ReadOnlySpan<byte> text, Action<int>? stageDone = null)
    {
        var sa = new int[text.Length];
        Sais<byte>(text, sa, 256, stageDone);
        return sa;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int At<T>(ReadOnlySpan<T> s, int i)
        where T : unmanaged
    {
        if (typeof(T) == typeof(byte))
        {
            return Unsafe.As<T, byte>(ref Unsafe.AsRef(in s[i]));
        }
        return Unsafe.As<T, int>(ref Unsafe.AsRef(in s[i]));
    }

    private static void Sais<T>(ReadOnlySpan<T> s, Span<int> sa, int k, Action<int>? stageDone = null)
        where T : unmanaged
    {
        int n = s.Length;
        if (n == 0)
        {
            return;
        }
        if (n == 1)
        {
            sa[0] = 0;
            return;
        }

        // S-type suffixes are smaller than the next one; the last is L-type against the virtual sentinel.
        var stype = new bool[n];
        for (int i = n - 2; i >= 0; i--)
        {
            int a = At(s, i), b = At(s, i + 1);
            stype[i] = a < b || (a == b && stype[i + 1]);
        }
        var counts = new int[k];
        for (int i = 0; i < n; i++)
        {
            counts[At(s, i)]++;
        }
        var bkt = new int[k];

        // Sort the LMS substrings.
        sa.Fill(-1);
        BucketEnds(counts, bkt);
        for (int i = 1; i < n; i++)
        {
            if (stype[i] && !stype[i - 1])
            {
                sa[--bkt[At(s, i)]] = i;
            }
        }
        Induce(s, sa, stype, counts, bkt);
        stageDone?.Invoke(1);

        // Compact them and give equal substrings equal names.
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            int p = sa[i];
            if (p > 0 && stype[p] && !stype[p - 1])
            {
                sa[m++] = p;
            }
        }
        sa[m..].Fill(-1);
        int name = 0;
        int prev = -1;
        for (int i = 0; i < m; i++)
        {
            int pos = sa[i];
            if (prev < 0 || !SameLms(s, stype, pos, prev))
            {
                name++;
                prev = pos;
            }
            sa[m + (pos >> 1)] = name - 1;
        }
        int j = n - 1;
        for (int i = n - 1; i >= m; i--)
        {
            if (sa[i] >= 0)
            {
                sa[j--] = sa[i];
            }
        }

        // Order the LMS suffixes: directly when every name is unique, else recursively.
        Span<int> reduced = sa[(n - m)..];
        Span<int> sorted = sa[..m];
        if (name < m)
        {
            Sais<int>(reduced, sorted, name);
        }
        else
        {
            for (int i = 0; i < m; i++)
            {
                sorted[reduced[i]] = i;
            }
        }
        j = 0;
        for (int i = 1; i < n; i++)
        {
            if (stype[i] && !stype[i - 1])
            {
                reduced[j++] = i;
            }
        }
        for (int i = 0; i < m; i++)
        {
            sorted[i] = reduced[sorted[i]];
        }
        stageDone?.Invoke(2);

        // Place the sorted LMS suffixes at their bucket ends and induce the rest.
        sa[m..].Fill(-1);
        BucketEnds(counts, bkt);
        for (int i = m - 1; i >= 0; i--)
        {
            int p = sa[i];
            sa[i] = -1;
            sa[--bkt[At(s, p)]] = p;
        }
        Induce(s, sa, stype, counts, bkt);
        stageDone?.Invoke(3);
    }

    private static bool SameLms<T>(ReadOnlySpan<T> s, bool[] stype, int a, int b)
        where T : unmanaged
    {
        int n = s.Length;
        for (int d = 0; ; d++)
        {
            if (a + d == n || b + d == n || At(s, a + d) != At(s, b + d) || stype[a + d] != stype[b + d])
            {
                return false;
            }
            if (d > 0 && (IsLms(stype, a + d) || IsLms(stype, b + d)))
            {
                return true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsLms(bool[] stype, int i) => i > 0 && stype[i] && !stype[i - 1];

    private static void Induce<T>(ReadOnlySpan<T> s, Span<int> sa, bool[] stype, int[] counts, int[] bkt)
        where T : unmanaged
    {
        int n = s.Length;
        BucketStarts(counts, bkt);
        sa[bkt[At(s, n - 1)]++] = n - 1;
        for (int i = 0; i < n; i++)
        {
            int j = sa[i] - 1;
            if (j >= 0 && !stype[j])
            {
                sa[bkt[At(s, j)]++] = j;
            }
        }
        BucketEnds(counts, bkt);
        for (int i = n - 1; i >= 0; i--)
        {
            int j = sa[i] - 1;
            if (j >= 0 && stype[j])
            {
                sa[--bkt[At(s, j)]] = j;
            }
        }
    }

    private static void BucketStarts(int[] counts, int[] bkt)
    {
        int sum = 0;
        for (int c = 0; c < counts.Length; c++)
        {
            bkt[c] = sum;
            sum += counts[c];
        }
    }

    private static void BucketEnds(int[] counts, int[] bkt)
    {
        int sum = 0;
        for (int c = 0; c < counts.Length; c++)
        {
            sum += counts[c];
            bkt[c] = sum;
        }
    }
}
