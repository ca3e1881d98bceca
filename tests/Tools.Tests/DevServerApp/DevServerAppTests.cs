/*
 * Runs the development server from its command line and checks exit codes, console text and
 * clean-up. All tests but the SIGTERM one call Program.Main inside the test process through
 * RunMain, which captures the console; the SIGTERM test starts a separate process, since the
 * signal would otherwise hit the test host. Tests that need valid content build a SourceFixture
 * first with BuildOutput. The expected codes are 0 for help or a normal stop, 1 for a port in use
 * and 2 for bad arguments or content.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ContentBuilder;
using Tools.Tests.ContentBuilder;

namespace Tools.Tests.DevServerApp;

public class DevServerAppTests
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the SIGTERM test calls
    /// the C library directly.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static (int Code, string Out, string Err) RunMain(params string[] args) => RunMain(new LockedWriter(), args);

    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so they are put back in finally
    /// even when Main throws. The tuple is evaluated from left to right, so both texts are read
    /// after Main has returned. A caller that wants to read output while Main still runs passes its
    /// own writer.
    /// </summary>
    private static (int Code, string Out, string Err) RunMain(LockedWriter output, params string[] args)
    {
        var error = new LockedWriter();
        var (previousOut, previousErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return (DevServer.App.Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousErr);
        }
    }

    /// <summary>
    /// The output lands under the fixture's Root, so keep the fixture alive while the server uses
    /// it; disposing the fixture deletes it.
    /// </summary>
    private static string BuildOutput(SourceFixture source)
    {
        var output = source.Output("out");
        new Builder(new BuildOptions { SourceFolder = source.Source, OutputFolder = output, Preset = 0 }).Build();
        return output;
    }

    /// <summary>
    /// Rows that test another option also give --content, so the missing-content message cannot
    /// hide the one expected. 70000 lies above the highest port, 65535, and the last row passes no
    /// arguments at all.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option: --bogus", "--bogus")]
    [InlineData(2, "--sign-on-port needs a value", "--sign-on-port")]
    [InlineData(2, "--sign-on-port: 'abc' is not a port", "--sign-on-port", "abc", "--content", "/tmp")]
    [InlineData(2, "--content-port: 'x' is not a port", "--content-port", "x", "--content", "/tmp")]
    [InlineData(2, "--game-port: '70000' is not a port", "--content", "/tmp", "--game-port", "70000")]
    [InlineData(2, "--game-port: '-1' is not a port", "--content", "/tmp", "--game-port", "-1")]
    [InlineData(2, "--quit-after: 'soon' is not a number", "--content", "/tmp", "--quit-after", "soon")]
    [InlineData(2, "--platform: '..' is not a folder name", "--content", "/tmp", "--platform", "..")]
    [InlineData(2, "--content <content builder output folder> is required")]
    public void BadArgumentsNameTheirOptionAndExit2(int code, string message, params string[] args)
    {
        var run = RunMain(args);
        Assert.Equal(code, run.Code);
        Assert.Contains(message, run.Err, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so a user error must not surface as a
        // raw exception.
        Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row shows that --help wins even when the content folder given before it does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--content", "/nowhere", "--help")]
    public void HelpPrintsTheUsageAndExits0(params string[] args)
    {
        var run = RunMain(args);
        Assert.Equal(0, run.Code);
        Assert.StartsWith("usage: DevServer.App --content", run.Out, StringComparison.Ordinal);
        Assert.Empty(run.Err);
    }

    [Fact]
    public void AFolderThatIsNoBuilderOutputIsRefused()
    {
        var empty = Directory.CreateTempSubdirectory("devserver-empty-").FullName;
        try
        {
            Assert.Equal(2, RunMain("--content", empty).Code);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public async Task ServesABuilderOutputUntilTheTimeIsUpAndLogsEachRequest()
    {
        using var source = new SourceFixture();
        var output = BuildOutput(source);
        var console = new LockedWriter();
        // Main blocks until --quit-after ends it, so it runs on another thread while the test
        // sends a request.
        var main = Task.Run(() => RunMain(console, "--content", output, "--quit-after", "3"));
        // The sign-on address appears once the services listen.
        string? signOn = null;
        // Stops as well when Main returns early, so a failed start ends in the assertion below and
        // not in an endless wait.
        while (signOn == null && !main.IsCompleted)
        {
            await Task.Delay(20);
            signOn = console.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("sign-on: http://", StringComparison.Ordinal))?["sign-on: ".Length..].Trim();
        }
        Assert.NotNull(signOn);
        var answer = await http.GetStringAsync(signOn + "ssoGetServerList?au_k=secretkey&v=1");
        Assert.Contains("\"succ\":true", answer, StringComparison.Ordinal);
        var (code, text, _) = await main;
        Assert.Equal(0, code);
        Assert.Contains("/cdn0/", text, StringComparison.Ordinal);
        Assert.Contains("game:    127.0.0.1:", text, StringComparison.Ordinal);
        // One request was sent, so exactly one line may be logged. It shows the path and status
        // without the query, which is where the account key travels.
        var line = Assert.Single(text.Split('\n'), l => l.StartsWith("sign-on: GET", StringComparison.Ordinal));
        Assert.StartsWith("sign-on: GET /api2/ssoGetServerList 200 ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secretkey", text, StringComparison.Ordinal);
        var files = text.Split('\n').Single(l => l.StartsWith("files:", StringComparison.Ordinal))["files:".Length..].Trim();
        // The folder named on the "files:" line is the server's own copy and has to be gone once
        // Main has returned.
        Assert.False(Directory.Exists(files));
    }

    [Fact]
    public void APortInUseGivesOneLineAndExit1AndLeavesNoCopy()
    {
        using var source = new SourceFixture();
        var output = BuildOutput(source);
        // Port 0 lets the system choose a free port, which this listener then holds until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // Only the number of folders is compared, and the pattern also matches the
        // "devserver-empty-" folder of the test above. xUnit runs the tests of one class in turn,
        // so the two do not disturb each other.
        var before = Directory.GetDirectories(Path.GetTempPath(), "devserver-*").Length;
        foreach (var option in new[] { "--sign-on-port", "--content-port", "--game-port" })
        {
            var run = RunMain("--content", output, option, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(1, run.Code);
            // Empty entries are dropped because the final line break would otherwise count as a
            // second line.
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("port " + port, line, StringComparison.Ordinal);
        }
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "devserver-*").Length);
    }

    [Fact]
    public void SigtermStopsTheServicesAndRemovesTheCopy()
    {
        using var source = new SourceFixture();
        var output = BuildOutput(source);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.App.dll"));
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(output);
        using var p = Process.Start(info)!;
        try
        {
            string? files = null;
            // ReadLine gives null once the process closes its output, so a server that dies early
            // ends the loop with files still null.
            while (files == null && p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("files:", StringComparison.Ordinal))
                {
                    files = line["files:".Length..].Trim();
                }
            }
            Assert.NotNull(files);
            // Seeing the folder while the server runs is what gives the check for its absence
            // after exit a meaning.
            Assert.True(Directory.Exists(files));
            // 15 is SIGTERM, and kill returns 0 when the signal was sent.
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(20_000), "still running after SIGTERM");
            Assert.Equal(0, p.ExitCode);
            Assert.False(Directory.Exists(files));
        }
        finally
        {
            // Reached with a live process only if something above failed; it keeps a stray server
            // from outliving the test.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>A console writer that the test reads while the program writes from its threads.</summary>
    private sealed class LockedWriter : TextWriter
    {
        /// <summary>
        /// Doubles as the lock object. Console.SetOut wraps the writer in a synchronized one, but
        /// the test calls ToString on this object directly, so it needs a lock of its own.
        /// </summary>
        private readonly System.Text.StringBuilder text = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other overloads end up here by default, one character at a time; the string
        /// overloads below are overridden so that a whole text is added under one lock.
        /// </summary>
        public override void Write(char value)
        {
            lock (text)
            {
                text.Append(value);
            }
        }

        public override void Write(string? value)
        {
            lock (text)
            {
                text.Append(value);
            }
        }

        /// <summary>
        /// Adds text and line break in one step, so lines from different threads cannot mix, and
        /// uses '\n' on each platform because the tests split on it. A null value gives an empty
        /// line.
        /// </summary>
        public override void WriteLine(string? value)
        {
            lock (text)
            {
                text.Append(value).Append('\n');
            }
        }

        public override string ToString()
        {
            lock (text)
            {
                return text.ToString();
            }
        }
    }
}
