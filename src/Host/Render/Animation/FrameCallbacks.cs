namespace Host.Render.Animation;

/// <summary>The callbacks of one player and animation, by trigger frame; each fires once per pass.</summary>
public sealed class FrameCallbacks
{
    /// <summary>A callback without arguments or result.</summary>
    public delegate void CallBack();

    private readonly Dictionary<int, FrameCallbackDesc> descsByFrame = [];
    private readonly List<int> frameKeys = [];
    private readonly List<FrameCallbackDesc> descs = [];

    /// <summary>The callbacks of one trigger frame.</summary>
    public sealed class FrameCallbackDesc
    {
        private readonly List<CallBack> callBack = [];

        /// <summary>Fired in this pass.</summary>
        public bool Called { get; set; }

        internal int Count => callBack.Count;

        /// <summary>Adds the callback once (a second add moves it to the end).</summary>
        public void AddCallBack(CallBack callback)
        {
            callBack.Remove(callback);
            callBack.Add(callback);
        }

        public void RemoveCallBack(CallBack callback) => callBack.Remove(callback);

        /// <summary>Marks the descriptor called and runs its callbacks in order (nothing when empty).</summary>
        public void Call()
        {
            if (callBack.Count == 0)
            {
                return;
            }
            Called = true;
            // A callback that changes the list takes effect from the next call.
            var n = callBack.Count;
            for (var i = 0; i < n && i < callBack.Count; i++)
            {
                callBack[i]();
            }
        }
    }

    public void AddCallback(int frame, CallBack callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!descsByFrame.TryGetValue(frame, out var d))
        {
            d = new FrameCallbackDesc();
            descsByFrame[frame] = d;
            frameKeys.Add(frame);
            descs.Add(d);
        }
        d.AddCallBack(callback);
    }

    /// <summary>Removes the callback from every trigger frame (the descriptors stay).</summary>
    public void RemoveCallback(CallBack callback)
    {
        foreach (var d in descs)
        {
            d.RemoveCallBack(callback);
        }
    }

    /// <summary>A new pass: every descriptor may fire again.</summary>
    public void NewLoop()
    {
        foreach (var d in descs)
        {
            d.Called = false;
        }
    }

    /// <summary>Fires, in first-use order, every descriptor whose frame <paramref name="frame"/> reached and that has not fired in this pass.</summary>
    public void TryCall(int frame)
    {
        for (var i = 0; i < frameKeys.Count; i++)
        {
            var d = descs[i];
            if (frame >= frameKeys[i] && !d.Called && d.Count > 0)
            {
                d.Call();
            }
        }
    }
}
