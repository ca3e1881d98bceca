using System.Collections;
using Engine;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Net;

/// <summary>
/// The message pump between the scripts and the game server. Scripts queue messages with
/// <see cref="Send"/>; a sender thread writes them to the current <see cref="RealTimeClient"/>.
/// Received messages and connection states are queued by the client's threads and handed to
/// <see cref="Script"/> (the script's "Receive" and "OnConnStateChanged") on the main thread:
/// one message per frame, one state every 0.1 s.
/// Script-facing members run on the main thread. Outgoing messages still queued when a
/// connection breaks are sent on the next connection unless the script calls <see cref="Clear"/>.
/// </summary>
public sealed class NetworkProcessor : Behaviour
{
    /// <summary>A client still connecting after this many seconds is reported as failed.</summary>
    public const float connectTimeout = 15.0f;

    /// <summary>Spacing of state deliveries to the script, seconds.</summary>
    public const float StateInterval = 0.1f;

    // Most messages and bytes the sender takes from the queue for one round of writes.
    private const int SendBatchCount = 64;
    private const int SendBatchBytes = 16384;

    private static int liveSenders;

    // Lock order: clientLock may be held while taking a queue lock, never the reverse; no lock is
    // held while a script function runs.
    private readonly object clientLock = new();
    private readonly object sendLock = new();
    private readonly object receiveLock = new();
    private readonly object stateLock = new();
    private readonly Queue<RTCMessage> sendQueue = new();
    private readonly Queue<RTCMessage> receiveQueue = new();
    private readonly Queue<int> pendingStates = new();
    private readonly ConnectionStateChangedHandler stateHandler;
    private readonly WaitForSecondsRealtime stateWait = new(StateInterval);

    private int receiveWaiting; // receiveQueue.Count, written under receiveLock, read without it
    private long receiveBytes; // payload bytes in receiveQueue; under receiveLock
    private int heldReceivers; // receive threads waiting for room; under receiveLock
    private string url = string.Empty;
    private RealTimeClient? client;
    private DataReceivedHandler? dataHandler;
    private Sender? sender;
    private Sender? inFlight; // the sender holding taken messages not yet written; under sendLock
    private int clearCount; // Clears so far; under sendLock
    private bool destroyed; // under clientLock
    private int maxFrameLength = ConfiguredMaxFrameLength();

    // Main thread only.
    private Coroutine? stateRoutine;
    private float connectTimer;
    private RealTimeClient? timedClient;

    /// <summary>The cap from the settings; a value below 1 falls back to the default.</summary>
    public static int ConfiguredMaxFrameLength()
    {
        var v = Engine.Platform.Settings.GetInt(MaxFrameSettingKey, RealTimeClient.DefaultMaxFrameLength);
        return v >= 1 ? v : RealTimeClient.DefaultMaxFrameLength;
    }

    /// <summary>Creates the pump; the engine does this through AddComponent.</summary>
    public NetworkProcessor()
    {
        stateHandler = OnClientState;
    }

    /// <summary>
    /// Receiver of "Receive" and "OnConnStateChanged": the network script component on the same
    /// object (the boot wiring sets it), or a stand-in in tests. While null nothing is delivered;
    /// messages and states taken meanwhile are dropped.
    /// </summary>
    public INetworkScript? Script { get; set; }

    /// <summary>Setting with the cap on received frames, bytes (default 16 MiB).</summary>
    public const string MaxFrameSettingKey = "cfg.MaxFrameBytes";

    /// <summary>
    /// Cap on received frame length and inflated size, bytes, for clients created from now on
    /// (from the setting <see cref="MaxFrameSettingKey"/>, default <see cref="RealTimeClient.DefaultMaxFrameLength"/>).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Below 1.</exception>
    public int MaxFrameLength
    {
        get => Volatile.Read(ref maxFrameLength);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref maxFrameLength, value);
        }
    }

    /// <summary>Sender threads not yet ended (a stopped one ends once its send returns).</summary>
    internal static int LiveSenders => Volatile.Read(ref liveSenders);

    internal RealTimeClient? CurrentClient => Volatile.Read(ref client);

    /// <summary>Runs on the sender thread at the named points of its loop; a test seam, null otherwise.</summary>
    internal Action<SenderStep>? SenderStepHook { get; set; }

    internal bool SenderRunning => Volatile.Read(ref sender) is { Running: true };

    internal int SendQueueCount
    {
        get
        {
            lock (sendLock)
            {
                return sendQueue.Count;
            }
        }
    }

    /// <summary>
    /// Most received messages waiting for the script; a receive thread that finds the queue this
    /// full (or holding <see cref="MaxWaitingBytes"/>) waits for room, so a server sending faster
    /// than one message a frame is slowed by the socket instead of filling memory.
    /// </summary>
    internal int MaxWaitingMessages { get; set; } = 65536;

    /// <summary>Most payload bytes waiting for the script; one message is always let in.</summary>
    internal long MaxWaitingBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Receive threads waiting for room in the receive queue.</summary>
    internal int HeldReceivers
    {
        get
        {
            lock (receiveLock)
            {
                return heldReceivers;
            }
        }
    }

    internal int ReceiveQueueCount
    {
        get
        {
            lock (receiveLock)
            {
                return receiveQueue.Count;
            }
        }
    }

    internal int PendingStateCount
    {
        get
        {
            lock (stateLock)
            {
                return pendingStates.Count;
            }
        }
    }

    /// <summary>Stores the game-server address ("host:port", "[v6]:port"), then <see cref="Clear"/>s.</summary>
    public void SetServerURL(string? url)
    {
        this.url = url ?? string.Empty;
        Clear();
    }

    /// <summary>
    /// Queues the message's bytes for sending and makes sure a connection exists or is coming.
    /// A null message is ignored.
    /// </summary>
    /// <exception cref="ArgumentException">No server address was set; nothing was queued.</exception>
    public void Send(StringBytes? message)
    {
        if (message == null)
        {
            return;
        }
        if (Volatile.Read(ref destroyed))
        {
            // Nothing would ever tear a connection opened now down again.
            Logger.LogError("game server: Send on a destroyed pump ignored");
            return;
        }
        if (url.Length == 0)
        {
            throw new ArgumentException("set the game-server address before sending");
        }
        var m = new RTCMessage(message.bytes);
        lock (sendLock)
        {
            sendQueue.Enqueue(m);
        }
        lock (clientLock)
        {
            if (client != null)
            {
                sender?.Wake.Set();
                return;
            }
            Open();
        }
    }

    /// <summary>Tears the connection down and empties both message queues; pending states stay.</summary>
    public void Clear()
    {
        lock (clientLock)
        {
            Teardown();
        }
        lock (sendLock)
        {
            sendQueue.Clear();
            clearCount++;
        }
        lock (receiveLock)
        {
            receiveQueue.Clear();
            receiveBytes = 0;
            Volatile.Write(ref receiveWaiting, 0);
            Monitor.PulseAll(receiveLock);
        }
    }

    /// <summary>Tears the connection down and connects anew (queued messages are kept).</summary>
    public void ReConnect()
    {
        lock (clientLock)
        {
            Teardown();
            if (destroyed)
            {
                Logger.LogError("game server: ReConnect on a destroyed pump ignored");
                return;
            }
            if (url.Length == 0)
            {
                Logger.LogError("game server: ReConnect without an address");
                return;
            }
            Open();
        }
    }

    /// <summary>Handles a client state; internal so a test can replay a late event of a torn-down client.</summary>
    internal void OnClientState(RealTimeClient from, ConnectState state)
    {
        lock (clientLock)
        {
            if (!ReferenceEquals(from, client))
            {
                return; // a client already torn down: its late events mean nothing now
            }
            lock (stateLock)
            {
                pendingStates.Enqueue((int)state);
            }
            switch (state)
            {
                case ConnectState.disconnected:
                case ConnectState.connectFail:
                case ConnectState.connectUnknown:
                    Teardown();
                    break;
                case ConnectState.connected:
                    StartSender(from);
                    break;
            }
        }
    }

    protected override void OnEnable()
    {
        // Deactivation stops routines, a disabled component keeps them: start at most one.
        if (stateRoutine == null || stateRoutine.IsDone)
        {
            stateRoutine = StartCoroutine(DeliverStates());
        }
    }

    protected override void Update()
    {
        var c = Volatile.Read(ref client);
        if (!ReferenceEquals(c, timedClient))
        {
            timedClient = c;
            connectTimer = 0f;
        }
        if (c != null && c.State == ConnectState.connecting)
        {
            // Real seconds: a paused game clock must not keep a dead connect alive.
            connectTimer += Time.unscaledDeltaTime;
            if (connectTimer > connectTimeout)
            {
                Logger.LogWarning($"game server: no connection to {url} after {connectTimeout} s");
                connectTimer = 0f;
                OnClientState(c, ConnectState.connectFail);
            }
        }
        RTCMessage? message = null;
        // Looked at without the lock first: an idle frame must not contend with the receive thread.
        if (Volatile.Read(ref receiveWaiting) > 0)
        {
            lock (receiveLock)
            {
                if (receiveQueue.TryDequeue(out message))
                {
                    receiveBytes -= message.Content?.Length ?? 0;
                    if (heldReceivers > 0)
                    {
                        Monitor.PulseAll(receiveLock);
                    }
                }
                Volatile.Write(ref receiveWaiting, receiveQueue.Count);
            }
        }
        var script = Script;
        if (message?.Content != null && script != null)
        {
            try
            {
                script.Receive(message.Content);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Logger.LogError($"game server: script Receive failed: {ex}");
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (clientLock)
        {
            Volatile.Write(ref destroyed, true);
            Teardown();
        }
    }

    private IEnumerator DeliverStates()
    {
        while (true)
        {
            var has = false;
            var state = 0;
            lock (stateLock)
            {
                has = pendingStates.TryDequeue(out state);
            }
            var script = Script;
            if (has && script != null)
            {
                try
                {
                    script.OnConnStateChanged(state);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Logger.LogError($"game server: script OnConnStateChanged failed: {ex}");
                }
            }
            yield return stateWait;
        }
    }

    // Under clientLock.
    private void Open()
    {
        var c = new RealTimeClient(url) { MaxFrameLength = MaxFrameLength };
        var onData = new DataReceivedHandler(m => OnClientData(c, m));
        c.ConnectionStateChangedEvent += stateHandler;
        c.DataReceivedEvent += onData;
        client = c;
        dataHandler = onData;
        try
        {
            c.Connect();
        }
        catch (ArgumentException ex)
        {
            // An address with no host part: reported like any failed connect.
            Logger.LogError($"game server: cannot connect to '{url}': {ex.Message}");
            OnClientState(c, ConnectState.connectFail);
        }
    }

    // Under clientLock. Handlers come off before Disconnect, so it raises nothing into the pump;
    // the sender stops first, so no one sees the client gone while its sender still runs.
    private void Teardown()
    {
        var s = sender;
        if (s != null)
        {
            s.Running = false;
            s.Wake.Set();
            Volatile.Write(ref sender, null);
        }
        var c = client;
        if (c != null)
        {
            c.ConnectionStateChangedEvent -= stateHandler;
            if (dataHandler != null)
            {
                c.DataReceivedEvent -= dataHandler;
            }
            Volatile.Write(ref client, null);
            dataHandler = null;
            lock (receiveLock)
            {
                // A receive thread held by a full queue sees its client gone and lets go.
                Monitor.PulseAll(receiveLock);
            }
            c.Disconnect();
        }
    }

    // Under clientLock.
    private void StartSender(RealTimeClient c)
    {
        if (sender is { Running: true })
        {
            return;
        }
        var s = new Sender(c);
        Volatile.Write(ref sender, s);
        new Thread(() => RunSender(s)) { IsBackground = true, Name = "game-server sender" }.Start();
    }

    private void OnClientData(RealTimeClient from, RTCMessage message)
    {
        lock (receiveLock)
        {
            var size = message.Content?.Length ?? 0;
            // A full queue holds this receive thread (and so the socket) until the script catches
            // up or the connection is torn down; the wait gives the lock up.
            while (ReferenceEquals(Volatile.Read(ref client), from) && receiveQueue.Count > 0
                && (receiveQueue.Count >= MaxWaitingMessages || receiveBytes + size > MaxWaitingBytes))
            {
                heldReceivers++;
                try
                {
                    Monitor.Wait(receiveLock);
                }
                finally
                {
                    heldReceivers--;
                }
            }
            // Checked under the queue lock: Clear drops the client before it empties this queue,
            // so nothing of a torn-down connection lands after a Clear.
            if (ReferenceEquals(Volatile.Read(ref client), from))
            {
                receiveQueue.Enqueue(message);
                receiveBytes += size;
                Volatile.Write(ref receiveWaiting, receiveQueue.Count);
            }
        }
    }

    private void RunSender(Sender s)
    {
        Interlocked.Increment(ref liveSenders);
        try
        {
            SendLoop(s);
        }
        finally
        {
            Interlocked.Decrement(ref liveSenders);
        }
    }

    private void SendLoop(Sender s)
    {
        var batch = s.Batch;
        while (s.Running)
        {
            SenderStepHook?.Invoke(SenderStep.Rearm);
            // Cleared before looking at the queue, so a Send signalled after this is never missed.
            s.Wake.Reset();
            // A stop whose wake-up the reset just cleared must not leave this thread waiting forever.
            if (!s.Running)
            {
                return;
            }
            var clears = 0;
            if (s.Client.State == ConnectState.connected)
            {
                // What is already queued leaves together, in order, in as few writes as fit. While
                // an earlier sender still holds messages, nothing is taken: they go out first.
                lock (sendLock)
                {
                    clears = clearCount;
                    if (inFlight == null)
                    {
                        var bytes = 0;
                        while (bytes < SendBatchBytes && batch.Count < SendBatchCount && sendQueue.TryDequeue(out var m))
                        {
                            batch.Add(m);
                            bytes += m.Content?.Length ?? 0;
                        }
                        if (batch.Count > 0)
                        {
                            inFlight = s;
                        }
                    }
                }
            }
            if (batch.Count == 0)
            {
                SenderStepHook?.Invoke(SenderStep.Wait);
                s.Wake.Wait();
                continue;
            }
            var handed = 0;
            try
            {
                SenderStepHook?.Invoke(SenderStep.Write);
                handed = s.Client.SendRTCMessages(batch);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Logger.LogWarning($"game server: sender stopped: {ex.Message}");
                handed = batch.Count; // lost with the failed write, as a single frame would be
                if (s.Running)
                {
                    OnClientState(s.Client, ConnectState.connectFail);
                }
                return;
            }
            finally
            {
                ReturnUnsent(s, batch, handed, clears);
                batch.Clear();
            }
        }
    }

    // Messages of a batch that never reached the socket (its connection went away or broke before
    // their write) go back to the front of the queue for the next connection, unless a Clear came
    // meanwhile. Then a newer sender, held back while these were out, may take again.
    private void ReturnUnsent(Sender s, List<RTCMessage> batch, int handed, int clears)
    {
        lock (sendLock)
        {
            if (handed < batch.Count && clears == clearCount)
            {
                var later = sendQueue.ToArray();
                sendQueue.Clear();
                for (var i = handed; i < batch.Count; i++)
                {
                    sendQueue.Enqueue(batch[i]);
                }
                foreach (var m in later)
                {
                    sendQueue.Enqueue(m);
                }
            }
            inFlight = null;
        }
        var current = Volatile.Read(ref sender);
        if (current != null && !ReferenceEquals(current, s))
        {
            current.Wake.Set();
        }
    }

    /// <summary>Points of the sender loop a test can stop at.</summary>
    internal enum SenderStep
    {
        /// <summary>About to clear the wake event.</summary>
        Rearm,

        /// <summary>About to wait for a wake-up.</summary>
        Wait,

        /// <summary>Messages taken, about to write them.</summary>
        Write,
    }

    /// <summary>One sender thread: its own run flag, its own wake event and its own client, so a
    /// stopped sender never sends again and no event is shared with a later one.</summary>
    private sealed class Sender(RealTimeClient client)
    {
        // Spins a little before sleeping: a busy script sends every frame, and waking a sleeping
        // thread for each message costs more than the message.
        private const int WakeSpins = 1000;

        private volatile bool running = true;

        public RealTimeClient Client { get; } = client;

        public List<RTCMessage> Batch { get; } = new(SendBatchCount);

        // Never disposed: it holds no OS handle, and a late sender may still touch it.
        public ManualResetEventSlim Wake { get; } = new(true, WakeSpins);

        public bool Running
        {
            get => running;
            set => running = value;
        }
    }
}
