/*
 * Supplies recording replacements for the services the boot code calls, so tests can steer those
 * services and read back what was asked of them. The script, content, dialog and platform fakes
 * note calls and return at once. The transport fake holds its requests open until a test answers
 * or fails the oldest one, while the lookup fake returns an already finished task. None of them
 * locks its lists.
 */
using System.Net;
using Engine;
using Host.Boot.SignOn;
using Host.Ui;

namespace Host.Boot.Tests;

public sealed class FakeLua : ILuaStartup
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// A list of pairs, not a dictionary, so tests can check the order of definition and would see
    /// a name defined twice. It holds only what was added since the last clear.
    /// </summary>
    public List<KeyValuePair<string, string>> Globals { get; } = [];

    public void StartInit() => Calls.Add("StartInit");

    public void ClearGlobalValues()
    {
        Calls.Add("ClearGlobalValues");
        Globals.Clear();
    }

    public void AddGlobalValue(string name, string value) => Globals.Add(new(name, value));

    public void DestroyLuaState() => Calls.Add("DestroyLuaState");
}

public sealed class FakeContent : IContentHandOver
{
    /// <summary>
    /// Set by the test to act as a resource manager that is already alive, which changes what boot
    /// and restart do.
    /// </summary>
    public bool ResManagerExists { get; set; }

    public int Downloads { get; private set; }

    public int RootDestroys { get; private set; }

    public GameObject? Template { get; set; }

    public void DownloadBundles() => Downloads++;

    public void DestroyDontDestroyGo() => RootDestroys++;

    public GameObject? GetMainTemplate() => Template;
}

public sealed class FakeBoxes : IDialogs
{
    /// <summary>
    /// Boxes stay listed after they are closed, so the count is of boxes ever shown. Tests press a
    /// button by calling Click on the listed entry.
    /// </summary>
    public List<DialogSpec> Shown { get; } = [];

    public List<string> Toasts { get; } = [];

    public IDialogHandle ShowMessageBox(DialogSpec box)
    {
        Shown.Add(box);
        return new Handle();
    }

    public void ShowToast(string text) => Toasts.Add(text);

    private sealed class Handle : IDialogHandle
    {
        public bool IsOpen { get; private set; } = true;

        public void Close() => IsOpen = false;
    }
}

public sealed class FakePlatform : IBootPlatform
{
    /// <summary>
    /// All services write to this one list, so a test can compare the order of calls across them.
    /// </summary>
    public List<string> Events { get; } = [];

    public void SetLoadingCameraEnabled(bool enabled) => Events.Add("camera:" + enabled);

    public void EnableBootMusic(GameObject bootObject) => Events.Add("music");

    public void ClearSound() => Events.Add("clearSound");

    public void InitSupportChat(string appKey, string domain, string appId) => Events.Add("chat:" + appId);

    public void Track(string eventName) => Events.Add("track:" + eventName);

    /// <summary>When set, the tracking call fails (a platform call late in the answer's handling).</summary>
    public bool TrackingFails { get; set; }

    public void SetTrackingUserId(string userId)
    {
        if (TrackingFails)
        {
            // Thrown before the event is added, so a failed call leaves no trace in Events.
            throw new InvalidOperationException("tracking kit down");
        }
        Events.Add("trackUser:" + userId);
    }

    public void StopBroadcast() => Events.Add("StopBroadcast");

    public void DestroyPayments() => Events.Add("DestroyPayments");

    public void DestroySocial() => Events.Add("DestroySocial");

    public void DestroyGuides() => Events.Add("DestroyGuides");

    public void OpenUrl(string url) => Events.Add("open:" + url);

    public void QuitGame() => Events.Add("quit");
}

/// <summary>Each request waits until the test answers it.</summary>
public sealed class FakeTransport : ISignOnTransport
{
    private readonly List<(string Url, TaskCompletionSource<SignOnReply> Reply)> pending = [];

    public List<string> Urls { get; } = [];

    public int Open => pending.Count;

    public Task<SignOnReply> Get(string url, TimeSpan timeout)
    {
        Urls.Add(url);
        // Continuations run asynchronously, so the code awaiting a reply does not run inside
        // Answer or Fail. Tests tick frames afterwards to let it continue.
        var tcs = new TaskCompletionSource<SignOnReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((url, tcs));
        return tcs.Task;
    }

    public void Answer(string text) => Take().SetResult(SignOnReply.Ok(text));

    /// <summary>
    /// A failure is delivered as an ordinary reply holding an error; the task itself does not
    /// fault.
    /// </summary>
    public void Fail(string error = "timeout") => Take().SetResult(SignOnReply.Fail(error));

    private TaskCompletionSource<SignOnReply> Take()
    {
        // Answering when nothing was sent stops the test here with a clear failure, not an index
        // error. Requests are then answered in the order they were sent.
        Assert.NotEmpty(pending);
        var p = pending[0];
        pending.RemoveAt(0);
        return p.Reply;
    }
}

public sealed class FakeLookup : IHostLookup
{
    /// <summary>
    /// Null makes the lookup fail with a socket exception. An empty array is a lookup that succeeds
    /// but finds no address.
    /// </summary>
    public IPAddress[]? Addresses { get; set; } = [IPAddress.Loopback];

    public int Count { get; private set; }

    public Task<IPAddress[]> Resolve(string hostName)
    {
        Count++;
        return Addresses == null
            ? Task.FromException<IPAddress[]>(new System.Net.Sockets.SocketException(11001))
            : Task.FromResult(Addresses);
    }
}
