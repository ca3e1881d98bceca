/*
 * Supplies repeatable byte arrays, temporary folders and a process runner to the tests. Mixed and
 * Edited draw every choice from a Random built on the caller's seed, so adding, removing or
 * reordering a draw changes all the bytes after it. Run and RunTo start a command-line tool, wait
 * for it and turn a non-zero exit into an exception that carries its error output.
 */
using System.Diagnostics;
using System.Text;

namespace Host.Content.Tests.Compression;

/// <summary>Deterministic sample bytes and a runner for the reference command-line tools.</summary>
internal static class TestData
{
    /// <summary>Bytes that compress like real content: repeated phrases mixed with noise.</summary>
    public static byte[] Mixed(int length, int seed)
    {
        var rng = new Random(seed);
        var words = new[] { "tower", "march", "fog", "bundle", "terrain", "0123456789", "\0\0\0\0", "\u00ff\u00fe" };
        var data = new byte[length];
        int i = 0;
        while (i < length)
        {
            // About one round in four writes a single random byte; the others write a whole
            // phrase.
            if (rng.Next(4) == 0)
            {
                data[i++] = (byte)rng.Next(256);
                continue;
            }
            var w = Encoding.Latin1.GetBytes(words[rng.Next(words.Length)]);
            // The last phrase is cut to the room left: with 2 bytes to go, "fog" is written as
            // "fo".
            int n = Math.Min(w.Length, length - i);
            w.AsSpan(0, n).CopyTo(data.AsSpan(i));
            i += n;
        }
        return data;
    }

    /// <summary>A copy of <paramref name="old"/> with edits, insertions and deletions, as a new build would be.</summary>
    public static byte[] Edited(byte[] old, int seed)
    {
        var rng = new Random(seed);
        var output = new MemoryStream(old.Length + 1024);
        int pos = 0;
        while (pos < old.Length)
        {
            // Copies 1 to 4095 unchanged bytes before each edit, fewer at the end of the input.
            int run = Math.Min(old.Length - pos, rng.Next(1, 4096));
            output.Write(old, pos, run);
            pos += run;
            // A draw of 3 matches no case, so two runs then follow each other without an edit.
            switch (rng.Next(4))
            {
                case 0: // changed bytes in place
                    for (int k = 0; k < 8 && pos < old.Length; k++, pos++)
                    {
                        // Adds 1 to 3 modulo 256, so the byte always differs from the old one; 255
                        // becomes 0, 1 or 2.
                        output.WriteByte((byte)(old[pos] + 1 + rng.Next(3)));
                    }
                    break;
                case 1: // inserted fresh bytes
                    var fresh = new byte[rng.Next(1, 300)];
                    rng.NextBytes(fresh);
                    output.Write(fresh);
                    break;
                case 2: // deleted bytes
                    pos = Math.Min(old.Length, pos + rng.Next(1, 200));
                    break;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The GUID keeps parallel tests apart. The caller owns the folder and has to delete it.
    /// </summary>
    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "codec-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs a tool (output to a file or discarded), failing the test on a non-zero exit.</summary>
    public static void Run(string tool, params string[] args) => RunTo(null, tool, args);

    public static void RunTo(string? stdoutPath, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = stdoutPath != null,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            // Arguments are added one by one, so a path with spaces needs no quoting.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        Task copy = Task.CompletedTask;
        if (stdoutPath != null)
        {
            var file = File.Create(stdoutPath);
            // Output is copied in the background while the error stream is read below. Reading one
            // to its end first could block forever once the tool fills the other pipe.
            copy = p.StandardOutput.BaseStream.CopyToAsync(file).ContinueWith(_ => file.Dispose(), TaskScheduler.Default);
        }
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            throw new TimeoutException(tool + " did not finish");
        }
        // Waits until the output file is complete and closed, since callers read it straight after
        // this method returns.
        copy.Wait();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited {p.ExitCode}: {err}");
        }
    }
}
