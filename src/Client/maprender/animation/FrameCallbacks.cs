/// <summary>The callbacks of one animation on one player, each under the frame from which it fires once per pass.</summary>
public sealed class FrameCallbacks
{
    /// <summary>A script callback without arguments.</summary>
    public delegate void CallBack();

    private readonly Dictionary<int, FrameCallbackDesc> callbacks = [];
    private readonly List<int> minFrames = [];
    private readonly List<FrameCallbackDesc> descs = [];

    /// <summary>Minimum frames in the order first registered.</summary>
    public IReadOnlyList<int> MinFrames => minFrames;

    /// <summary>Adds <paramref name="callBack"/> under <paramref name="minFrame"/> (once: an earlier copy there is removed first).</summary>
    public void AddCallback(int minFrame, CallBack callBack)
    {
        if (!callbacks.TryGetValue(minFrame, out FrameCallbackDesc? desc))
        {
            desc = new FrameCallbackDesc();
            callbacks[minFrame] = desc;
            minFrames.Add(minFrame);
            descs.Add(desc);
        }
        desc.RemoveCallBack(callBack);
        desc.AddCallBack(callBack);
    }

    /// <summary>Removes <paramref name="callBack"/> from every minimum frame.</summary>
    public void RemoveCallback(CallBack callBack)
    {
        foreach (FrameCallbackDesc desc in descs)
        {
            desc.RemoveCallBack(callBack);
        }
    }

    /// <summary>Re-arms every callback for a new pass.</summary>
    public void NewLoop()
    {
        foreach (FrameCallbackDesc desc in descs)
        {
            desc.Called = false;
        }
    }

    /// <summary>Runs, in registration order, the armed callbacks whose minimum frame is at most <paramref name="currentFrame"/>.</summary>
    public void TryCall(int currentFrame)
    {
        for (int i = 0; i < descs.Count; i++)
        {
            FrameCallbackDesc desc = descs[i];
            if (minFrames[i] <= currentFrame && !desc.Called && desc.HasCallbacks)
            {
                desc.Call();
            }
        }
    }

    /// <summary>The callbacks of one minimum frame and whether they ran this pass.</summary>
    public sealed class FrameCallbackDesc
    {
        private CallBack? callBacks;

        /// <summary>Ran this pass.</summary>
        public bool Called { get; set; }

        /// <summary>True when at least one callback is held.</summary>
        public bool HasCallbacks => callBacks != null;

        /// <summary>Adds a callback.</summary>
        public void AddCallBack(CallBack callBack) => callBacks += callBack;

        /// <summary>Removes a callback.</summary>
        public void RemoveCallBack(CallBack callBack) => callBacks -= callBack;

        /// <summary>Marks the descriptor called and runs its callbacks, when it has any.</summary>
        public void Call()
        {
            if (callBacks != null)
            {
                Called = true;
                callBacks();
            }
        }
    }
}
