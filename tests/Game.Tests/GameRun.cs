using System.Diagnostics;
using System.Text;

namespace Game.Tests;

/// <summary>One run of the real game executable with its own storage, key and content folders.</summary>
internal sealed class GameRun
{
    public required int ExitCode { get; init; }

    public required string Output { get; init; }

    /// <summary>True when the run was killed on its stop line.</summary>
    public bool Stopped { get; init; }

    public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.TrimEntries);

    /// <summary>The repository root (the folder with GameHost.slnx).</summary>
    public static string RepoRoot() => SampleData.RepoRoot();

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Game.dll as built next to this test (same configuration).</summary>
    public static string GameDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Game.runtimeconfig.json")))
        {
            return here;
        }
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(RepoRoot(), "src", "Game", "bin", config, "net10.0", "Game.dll");
    }

    /// <summary>Runs the game to its end (bounded by <paramref name="timeout"/>) and keeps everything it printed.</summary>
    public static GameRun Start(string work, TimeSpan timeout, params string[] args) =>
        Start(work, timeout, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start(string, TimeSpan, string[])"/>, with environment variables set or replaced.</summary>
    public static GameRun Start(string work, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartUntil(work, timeout, environment, stopAt: null, args);

    /// <summary>
    /// As <see cref="Start(string, TimeSpan, IReadOnlyDictionary{string, string}, string[])"/>; with
    /// <paramref name="stopAt"/> the game is killed as soon as it prints a line starting with it
    /// (<see cref="Stopped"/> is then true).
    /// </summary>
    public static GameRun StartUntil(string work, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, string? stopAt, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = work,
        };
        info.ArgumentList.Add(GameDll());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["GAMEHOST_STORAGE"] = Path.Combine(work, "storage");
        info.Environment["GAMEHOST_KEYSTORE"] = Path.Combine(work, "keys");
        info.Environment["GAMEHOST_LANGUAGE"] = "en";
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        var output = new StringBuilder();
        var stopped = 0;
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            if (stopAt != null && e.Data != null && e.Data.StartsWith(stopAt, StringComparison.Ordinal) && Interlocked.Exchange(ref stopped, 1) == 0)
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // Ended by itself meanwhile.
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output)
            {
                throw new TimeoutException("the game did not end in " + timeout + ":\n" + output);
            }
        }
        p.WaitForExit();
        lock (output)
        {
            return new GameRun { ExitCode = p.ExitCode, Output = output.ToString(), Stopped = Volatile.Read(ref stopped) != 0 };
        }
    }

    /// <summary>Index of the first line starting with <paramref name="prefix"/> at or after <paramref name="from"/>, or -1.</summary>
    public int Find(string prefix, int from = 0)
    {
        var lines = Lines;
        for (var i = from; i < lines.Count; i++)
        {
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
