using Engine;
using Engine.Timeline;

namespace SkaldTimeline;

/// <summary>The behaviour of a script clip: calls its function once each time the clip plays.</summary>
public sealed class LuaBehaviourData : PlayableBehaviour
{
    /// <summary>The scripted component to call, or null (the bound object's first one is taken).</summary>
    public LuaBehaviourBase? TargetBehaviour;

    /// <summary>The script function called.</summary>
    public string MethodName = string.Empty;

    /// <summary>Set once the function was called in this play of the clip.</summary>
    public bool callbackDone;

    /// <summary>A play that moves time again (a resume, a new play) calls the function again.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (info.deltaTime > 0f)
        {
            callbackDone = false;
        }
    }

    /// <summary>Calls the function on the first processed frame of the play.</summary>
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (callbackDone || string.IsNullOrEmpty(MethodName) || playerData == null
            || (playerData is EngineObject bound && !bound))
        {
            return;
        }
        if (TargetBehaviour == null && playerData is GameObject go)
        {
            TargetBehaviour = go.GetComponent<LuaBehaviourBase>();
        }
        if (TargetBehaviour == null || !TargetBehaviour)
        {
            return;
        }
        base.ProcessFrame(playable, info, playerData);
        callbackDone = true;
        (TargetBehaviour.CallMethod(MethodName) as IDisposable)?.Dispose();
    }
}
