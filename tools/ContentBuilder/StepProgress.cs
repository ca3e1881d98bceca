using System.Globalization;

namespace ContentBuilder;

/// <summary>
/// The progress of one long step of one bundle ("compressing", "diffing"): silent for its first
/// second and at its end, in between a line with the bundle's name and the percentage at most
/// once a second.
/// </summary>
internal sealed class StepProgress
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);
    private readonly string bundle;
    private readonly string step;
    private readonly Action<string>? sink;
    private readonly TimeProvider clock;
    private readonly long started;
    private long lastShown;
    private long lastPercent = -1;

    public StepProgress(string bundle, string step, Action<string>? sink, TimeProvider clock)
    {
        this.bundle = bundle;
        this.step = step;
        this.sink = sink;
        this.clock = clock;
        started = clock.GetTimestamp();
        lastShown = started;
    }

    /// <summary><paramref name="done"/> of <paramref name="total"/> units are through.</summary>
    public void Report(long done, long total)
    {
        // The bundle's own line follows a finished step at once.
        if (sink == null || done >= total)
        {
            return;
        }
        var now = clock.GetTimestamp();
        if (clock.GetElapsedTime(started, now) < Quiet || (lastPercent >= 0 && clock.GetElapsedTime(lastShown, now) < Quiet))
        {
            return;
        }
        var percent = Math.Clamp(done * 100 / total, 0, 100);
        if (percent == lastPercent)
        {
            return;
        }
        lastPercent = percent;
        lastShown = now;
        sink(string.Create(CultureInfo.InvariantCulture, $"  {bundle}: {step} {percent}%"));
    }
}

/// <summary>A read-only stream over a file that tells a <see cref="StepProgress"/> how far it has been read.</summary>
internal sealed class ProgressStream(FileStream inner, StepProgress progress) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var n = inner.Read(buffer);
        progress.Report(inner.Position, inner.Length);
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
