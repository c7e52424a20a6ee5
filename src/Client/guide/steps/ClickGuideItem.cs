using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace NBGuide;

/// <summary>Type 0: point the arrow at a widget and wait for the player to click it.</summary>
public class ClickGuideItem : GuideItem
{
    /// <inheritdoc />
    public override void Parse(JsonObject json)
    {
        Type = GuideJson.Int(json, "type");
        TargetPath = GuideJson.String(json, "path");
        TipString = GuideJson.ShownText(json, "tipStr");
        isShowEffect = GuideJson.Bool(json, "showEffect", true);
        effectType = GuideJson.Int(json, "effectType", 0);
    }

    /// <summary>
    /// Looks for the target by its path every 0.1 s until it is shown (active, and its camera enabled); the first look
    /// that finds it, or the first retry, locks every collider. Times out after the engine's limit when
    /// <see cref="GuideItem.TimeOutCall"/> is set, ending without calling back.
    /// </summary>
    public override IEnumerator FindTarget(Action? call)
    {
        GuideManager engine = GuideManager.Instance();
        findTime = Engine.Time.RealtimeSinceStartup;
        TargetObject = FindPath(TargetPath);
        Utils.Log("find target begin   " + TargetPath);
        bool locked = false;
        if (TargetObject != null)
        {
            engine.DisableOtherColliders(null);
            locked = true;
        }
        while (true)
        {
            while (TargetObject == null && !StopSearch)
            {
                yield return new WaitForSeconds(RetrySeconds);
                if (StopSearch)
                {
                    break;
                }
                TargetObject = FindPath(TargetPath);
                if (!locked)
                {
                    engine.DisableOtherColliders(null);
                    locked = true;
                }
                if (TimedOut())
                {
                    yield break;
                }
            }
            if (StopSearch)
            {
                yield break;
            }
            if (IsShown(TargetObject!))
            {
                call?.Invoke();
                yield break;
            }
            TargetObject = null;
        }
    }

    /// <summary>Finds the target (with the engine's time-out), gives it its listener, locks the colliders to it and shows the arrow.</summary>
    public override IEnumerator DoGuide()
    {
        GuideManager engine = GuideManager.Instance();
        do
        {
            TimeOutCall = engine.OnFindTargetTimeOut;
            yield return FindTarget(null);
            if (StopSearch)
            {
                yield break;
            }
        }
        while (TargetObject == null || !TargetObject);
        GameObject target = TargetObject;
        Utils.Log("find targetObj: " + target.Name + "  path: " + TargetPath + " disable colliders. ");
        AttachListener(target);
        target.SendMessageIfReceived("OnGuideTargetConfirm");
        engine.DisableOtherColliders(new[] { target });
        engine.ShowGuideUI(engine.GetGuideUI(Type)?.GenerateGuideUI(this));
    }

    /// <inheritdoc />
    public override void StopGuide()
    {
        StopSearch = true;
        RemoveAll<GuideEventListener>();
    }

    /// <inheritdoc />
    public override string Description() => string.Format("Click:{0}", TargetPath);

    /// <summary>Gives the confirmed target the listener that advances the guide.</summary>
    protected virtual void AttachListener(GameObject target)
    {
        if (target.GetComponent<GuideEventListener>() == null)
        {
            target.AddComponent<GuideEventListener>();
        }
    }

    /// <summary>Destroys at once every listener of that kind on the target.</summary>
    protected void RemoveAll<T>()
        where T : Component
    {
        if (TargetObject == null || !TargetObject)
        {
            return;
        }
        foreach (T listener in TargetObject.GetComponents<T>())
        {
            EngineObject.DestroyImmediate(listener);
        }
    }
}
