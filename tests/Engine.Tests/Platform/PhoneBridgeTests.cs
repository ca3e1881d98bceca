/*
 * Tests the bridge between the engine and named platform classes in both directions. Calls and
 * field reads go out by class and member name to a registered IPhoneClass, here the fake Device,
 * and their results are converted to the requested type. Answers come back through SendAnswer,
 * addressed to an object and method by name, and are delivered when the engine loop ticks. The
 * engine loop is reset before and after each test.
 */
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Receives answers and keeps their text together with the thread they arrived on. The bridge is
/// given the method name as a string, so renaming OnAnswer means changing the test that sends to
/// it.
/// </summary>
public sealed class AnswerSink : Behaviour
{
    public List<string> Got { get; } = [];

    public int Thread { get; private set; }

    public void OnAnswer(string text)
    {
        Got.Add(text);
        Thread = Environment.CurrentManagedThreadId;
    }
}

[Collection(PlatformStatics.Name)]
public sealed class PhoneBridgeTests : IDisposable
{
    /// <summary>
    /// Each method stands for one case: a plain string, a long that callers want as an int, a
    /// possible null, a foreign exception and an unknown name.
    /// </summary>
    private sealed class Device : IPhoneClass
    {
        public object? CallStatic(string method, object?[] args) => method switch
        {
            "GetCountry" => "DE",
            "GetMaxCpuFreq" => 2400L,
            "Echo" => args.Length == 0 ? null : args[0],
            "Boom" => throw new InvalidOperationException("boom"),
            _ => throw new PhoneBridgeException("no method " + method),
        };

        public object? GetStatic(string field) => field == "errorcode" ? 0 : throw new PhoneBridgeException("no field " + field);
    }

    public PhoneBridgeTests()
    {
        EngineLoop.Reset();
        PhoneBridge.Register("com.x.Device", new Device());
    }

    public void Dispose()
    {
        EngineLoop.Reset();
    }

    [Fact]
    public void Calls_and_fields_reach_the_class_by_name_with_results_converted()
    {
        Assert.Equal("DE", PhoneBridge.CallStatic<string>("com.x.Device", "GetCountry"));
        Assert.Equal(2400, PhoneBridge.CallStatic<int>("com.x.Device", "GetMaxCpuFreq"));
        // With no arguments Echo returns null, which reaches the caller as null and not as an
        // error.
        Assert.Null(PhoneBridge.CallStatic<string>("com.x.Device", "Echo"));
        Assert.Equal(0, PhoneBridge.GetStatic<int>("com.x.Device", "errorcode"));
        PhoneBridge.CallStatic("com.x.Device", "Echo", "a");
    }

    [Fact]
    public void Every_failure_raises_a_bridge_error()
    {
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.CallStatic<string>("com.x.Missing", "GetCountry"));
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.CallStatic<string>("com.x.Device", "Nope"));
        // An exception that is not a bridge error gets wrapped, and the first one stays readable
        // as the inner exception.
        var e = Assert.Throws<PhoneBridgeException>(() => PhoneBridge.CallStatic("com.x.Device", "Boom"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // The call itself succeeds, but "DE" cannot become an int, and that failure has to be a
        // bridge error too.
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.CallStatic<int>("com.x.Device", "GetCountry"));
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.GetStatic<int>("com.x.Device", "other"));
    }

    [Fact]
    public void Answers_from_a_worker_arrive_on_the_main_thread_next_frame()
    {
        var go = new GameObject("paymentmanager");
        var sink = go.AddComponent<AnswerSink>();
        var worker = new Thread(() => PhoneBridge.SendAnswer("paymentmanager", "OnAnswer", "{\"act\":1}"));
        worker.Start();
        // Joining makes sure the answer has been sent before the check, so an empty list proves
        // that it is waiting for a tick and not that the worker was slow.
        worker.Join();
        Assert.Empty(sink.Got);
        EngineLoop.Tick(0.016f);
        Assert.Equal(["{\"act\":1}"], sink.Got);
        // Tick runs on the test's thread, so the handler must have run there and not on the
        // worker.
        Assert.Equal(Environment.CurrentManagedThreadId, sink.Thread);
    }

    [Fact]
    public void An_answer_for_a_missing_object_is_logged_and_dropped()
    {
        var warnings = new List<string>();
        using var listen = LogSink.Listen(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                // Log events can be raised from other threads, so the list is guarded.
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        });
        PhoneBridge.SendAnswer("googleplusobj", "GooglePlusCallback", null);
        EngineLoop.Tick(0.016f);
        Assert.Contains(warnings, w => w.Contains("googleplusobj", StringComparison.Ordinal));
    }
}
