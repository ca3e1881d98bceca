using System.Text;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Engine;
using Host.Net;
using Host.Script;

namespace Bench.Net;

/// <summary>
/// The receive path of one game-server message without the socket: frames replayed through the
/// client's receive loop (length, flag, gzip inflate when flagged, the message handed over), and
/// the message handed to a script's Lua "Receive" as a Lua string. Payloads are game-like JSON text.
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBench
{
    private const int Frames = 200;
    private const string Script = """
        local M = {}
        bytes = 0
        function M.Receive(self, s) bytes = bytes + #s end
        return M
        """;

    private MemoryStream plain = null!;
    private MemoryStream gzip = null!;
    private RealTimeClient client = null!;
    private MyLuaTable table = null!;
    private LuaHandle? receive;
    private byte[] payload = [];
    private int received;

    /// <summary>Payload bytes per message.</summary>
    [Params(1024, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        payload = GameLikeText(Size);
        plain = Replay(GameFrames.Plain(payload));
        gzip = Replay(GameFrames.Gzip(payload));
        client = new RealTimeClient("127.0.0.1:1");
        client.DataReceivedEvent += m => received += m.Content!.Length;

        EngineLoop.Reset(manualRealtime: false);
        var manager = BenchLua.Start("assets/lua2/bench/receiver.bytes", Script);
        table = new MyLuaTable("bench/receiver");
        receive = table.GetFunction("Receive");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        table.Dispose();
        LuaManager.Instance.DestroyLuaState();
        EngineLoop.Reset(manualRealtime: false);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int PlainFrame() => Run(plain);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int GzipFrame() => Run(gzip);

    /// <summary>One message to the script's "Receive" (pushed as a Lua string).</summary>
    [Benchmark]
    public void ToLuaString() => table.Call(receive, payload);

    private int Run(MemoryStream frames)
    {
        received = 0;
        frames.Position = 0;
        client.ReceiveFrom(frames);
        return received;
    }

    private static MemoryStream Replay(byte[] frame)
    {
        var all = new byte[frame.Length * Frames];
        for (var i = 0; i < Frames; i++)
        {
            frame.CopyTo(all, i * frame.Length);
        }
        return new MemoryStream(all, writable: false);
    }

    // Records of ids, names and numbers: compresses about as well as the game's messages.
    private static byte[] GameLikeText(int size)
    {
        var random = new Random(7);
        var text = new StringBuilder("[");
        while (text.Length < size)
        {
            text.Append("{\"id\":").Append(random.Next(100000))
                .Append(",\"name\":\"unit_").Append(random.Next(500))
                .Append("\",\"x\":").Append(random.Next(1200)).Append(",\"y\":").Append(random.Next(1200))
                .Append(",\"hp\":").Append(random.Next(10000)).Append("},");
        }
        return Encoding.ASCII.GetBytes(text.ToString(0, size));
    }
}
