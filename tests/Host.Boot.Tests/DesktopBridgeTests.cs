/*
 * Runs the desktop versions of the phone classes through PhoneBridge, the way game code reaches
 * them. DesktopBridge.Install registers the classes after the fixture and engine are reset; calls
 * are then made by class and member name. Results come back directly, through DesktopBridge.Calls
 * and the log, or, for sign-in, as a message to a scene object on a later engine tick.
 */
using Engine;
using Engine.Platform;
using Host.Boot.Bridge;

namespace Host.Boot.Tests;

/// <summary>
/// Receives the sign-in answer. The bridge finds it by object name and method name, so
/// "googleplusobj" and GooglePlusCallback must both match exactly.
/// </summary>
public sealed class GooglePlusSink : Behaviour
{
    public List<string> Answers { get; } = [];

    public void GooglePlusCallback(string json) => Answers.Add(json);
}

public sealed class DesktopBridgeTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so storage and settings are ready when the bridge
    /// is installed.
    /// </summary>
    private readonly BootFixture f = new();

    public DesktopBridgeTests()
    {
        EngineLoop.Reset();
        DesktopBridge.Install();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        f.Dispose();
    }

    [Theory]
    [InlineData("com.pellorin.GoogleBridge")]
    [InlineData("com.pellorin.googleplatform.GoogleAdWordsTracker")]
    [InlineData("com.pellorin.googleplatform.GoogleConnector")]
    [InlineData("com.pellorin.desktopnotify.NotifyBridge")]
    [InlineData("com.pellorin.GooglePlusBridge")]
    [InlineData("com.pellorin.device.DeviceUtils")]
    [InlineData("com.pellorin.image.ImageBridge")]
    [InlineData("com.pellorin.platform.Utility")]
    [InlineData("com.pellorin.Reader")]
    public void Every_listed_class_is_registered_by_its_exact_name(string name) => Assert.True(PhoneBridge.Has(name));

    [Fact]
    public void Device_questions_get_answers_and_every_call_is_recorded_and_logged()
    {
        var phoneId = PhoneBridge.CallStatic<string>(DesktopBridge.DeviceUtils, "GetDeviceID");
        Assert.Matches("^[0-9a-f]{16}$", phoneId);
        // Storage is empty at this point, so BaseDefine has no file or setting to prefer and has
        // to take the id from the bridge.
        Assert.Equal(phoneId, BaseDefine.GetDeviceId());
        Assert.Matches("^[A-Z]{2}$", BaseDefine.GetCountry());
        Assert.False(string.IsNullOrEmpty(PhoneBridge.CallStatic<string>(DesktopBridge.DeviceUtils, "GetCPU")));
        Assert.True(PhoneBridge.CallStatic<int>(DesktopBridge.DeviceUtils, "GetMaxCpuFreq") >= 0);
        // Push messaging is usable by default; a configured code stands for a phone without it.
        Assert.Equal(0, PhoneBridge.GetStatic<int>(DesktopBridge.GoogleConnector, "errorcode"));
        Host.Services.Notifications.PushStandIn.Current.ErrorCode = 1;
        // The code is read on every query, so a changed configuration shows without installing the
        // bridge again.
        Assert.Equal(1, PhoneBridge.GetStatic<int>(DesktopBridge.GoogleConnector, "errorcode"));

        // Clipboard text travels as big-endian UTF-16 bytes. The emoji needs two code units, so it
        // shows that decoding keeps surrogate pairs together.
        PhoneBridge.CallStatic(DesktopBridge.Utility, "setClipboardContent", System.Text.Encoding.BigEndianUnicode.GetBytes("hi 😀"));
        PhoneBridge.CallStatic(DesktopBridge.GoogleBridge, "pay", "order-1", "gem_pack", 0);
        // A member the class does not know raises an exception; it is not silently accepted.
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.CallStatic(DesktopBridge.GoogleBridge, "refund"));

        var calls = DesktopBridge.Calls;
        // Field reads are recorded among the calls, with "field:" before the name.
        Assert.Contains(calls, c => c.ClassName == DesktopBridge.GoogleConnector && c.Member == "field:errorcode");
        var clip = Assert.Single(calls, c => c.Member == "setClipboardContent");
        Assert.Equal("hi 😀", DesktopPhoneClass.DecodeText((byte[])clip.Args[0]!));
        var pay = Assert.Single(calls, c => c.Member == "pay");
        Assert.Equal(["order-1", "gem_pack", 0], pay.Args);
        // The log puts strings in quotes and numbers bare, and byte arrays appear in a short
        // "bytes[" form.
        Assert.Contains("Bridge com.pellorin.GoogleBridge.pay(\"order-1\", \"gem_pack\", 0)", f.AllLogText(), StringComparison.Ordinal);
        Assert.Contains("bytes[", f.AllLogText(), StringComparison.Ordinal);
    }

    // Scripts reach the bridge for as long as the game runs (a tracking event per action, a copy to
    // the clipboard): the record of calls kept every one of them, arguments included, until exit.
    [Fact]
    public void The_record_of_calls_keeps_only_the_latest()
    {
        var text = new string('x', 1000);
        for (var i = 0; i < 3 * DesktopBridge.KeptCalls; i++)
        {
            PhoneBridge.CallStatic(DesktopBridge.GoogleBridge, "sendTrackingWithEvent", "event-" + i, text, "1");
        }
        var calls = DesktopBridge.Calls;
        Assert.Equal(DesktopBridge.KeptCalls, calls.Count);
        // With K calls kept out of 3K made, the record runs from event 2K to event 3K - 1, oldest
        // first.
        Assert.Equal("event-" + (3 * DesktopBridge.KeptCalls - 1), calls[^1].Args[0]);
        Assert.Equal("event-" + (2 * DesktopBridge.KeptCalls), calls[0].Args[0]);
    }

    [Fact]
    public void Store_set_up_names_the_answer_route_and_sign_in_answers_later()
    {
        PhoneBridge.CallStatic(DesktopBridge.GoogleBridge, "initSDK", "paymentmanager", "PaymentCallback");
        Assert.Equal(("paymentmanager", "PaymentCallback"), DesktopBridge.StoreAnswerRoute);

        var sink = new GameObject("googleplusobj").AddComponent<GooglePlusSink>();
        PhoneBridge.CallStatic(DesktopBridge.GooglePlusBridge, "login");
        // Nothing may arrive during the login call itself. The answer is delivered on the next
        // tick, after the caller has returned.
        Assert.Empty(sink.Answers);
        EngineLoop.Tick(0.02f);
        Assert.Equal(["{\"act\":2,\"err\":1,\"ext\":\"desktop-player-1\"}"], sink.Answers);

        // A refused sign-in, as configured.
        Host.Services.Social.SocialStandIn.Current.GameServicesErr = 0;
        PhoneBridge.CallStatic(DesktopBridge.GooglePlusBridge, "login");
        EngineLoop.Tick(0.02f);
        Assert.Equal("{\"act\":2,\"err\":0,\"ext\":\"\"}", sink.Answers[^1]);
    }

    [Fact]
    public void The_file_reader_copies_packaged_files_into_the_storage_folder_only()
    {
        var package = Path.Combine(f.Root, "package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "login.u3d"), "bundle");
        // This file really exists, so the refusal of "../secret.txt" below comes from the path and
        // not from a missing file.
        File.WriteAllText(Path.Combine(f.Root, "secret.txt"), "x");
        Application.SetPackageFolder(package);
        try
        {
            PhoneBridge.CallStatic(DesktopBridge.Reader, "Open", new object());
            var target = f.StorageFile("login.u3d@@");
            Assert.True(PhoneBridge.CallStatic<bool>(DesktopBridge.Reader, "ReadToFile", "login.u3d", target));
            Assert.Equal("bundle", File.ReadAllText(target));

            Assert.False(PhoneBridge.CallStatic<bool>(DesktopBridge.Reader, "ReadToFile", "missing.u3d", f.StorageFile("m@@")));
            Assert.False(PhoneBridge.CallStatic<bool>(DesktopBridge.Reader, "ReadToFile", "../secret.txt", f.StorageFile("s@@")));
            // The source is valid this time, so it is the target outside the storage folder that
            // is refused, and no file may appear there.
            Assert.False(PhoneBridge.CallStatic<bool>(DesktopBridge.Reader, "ReadToFile", "login.u3d", Path.Combine(f.Root, "outside@@")));
            Assert.False(File.Exists(Path.Combine(f.Root, "outside@@")));
        }
        finally
        {
            // The package folder is process-wide and would otherwise still point into this test's
            // folder.
            Application.SetPackageFolder(null);
        }
    }
}
