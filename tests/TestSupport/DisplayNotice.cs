using Engine.Raylib;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace WindowTesting;

/// <summary>
/// Says once per test assembly, in the runner's output, why its window tests are skipped: the
/// runner lists a skipped test without its reason.
/// </summary>
public sealed class DisplayNotice
{
    private static int said;

    public DisplayNotice(IMessageSink sink)
    {
        if (!DisplayProbe.TryOpen(out var reason) && Interlocked.Exchange(ref said, 1) == 0)
        {
            sink.OnMessage(new DiagnosticMessage("window tests skipped: no display ({0}); run them under Xvfb, see README", reason));
        }
    }
}
