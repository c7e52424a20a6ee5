using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace NBGuide;

/// <summary>Type 1: drag one widget ("from") onto another ("to"); a listener on the destination advances on the matching drop.</summary>
public sealed class DragGuideItem : GuideItem
{
    /// <summary>Find-path of the object to drag.</summary>
    public string From = string.Empty;

    /// <summary>The object to drag, once found.</summary>
    public GameObject? FromObj;

    /// <summary>Find-path of the object to drop it on.</summary>
    public string To = string.Empty;

    /// <summary>The destination, once found.</summary>
    public GameObject? ToObj;

    /// <inheritdoc />
    public override void Parse(JsonObject json)
    {
        Type = GuideJson.Int(json, "type");
        From = GuideJson.String(json, "from");
        To = GuideJson.String(json, "to");
        TipString = GuideJson.ShownText(json, "tipStr");
    }

    /// <summary>
    /// Finds the source, then the destination, looking again every 0.1 s; locks no colliders. With
    /// <see cref="GuideItem.TimeOutCall"/> set, a search longer than the engine's limit times out instead of waiting for ever.
    /// </summary>
    public override IEnumerator FindTarget(Action? call)
    {
        findTime = Engine.Time.RealtimeSinceStartup;
        FromObj = FindPath(From);
        while (FromObj == null && !StopSearch)
        {
            Utils.Log("Can't find target once.");
            yield return new WaitForSeconds(RetrySeconds);
            FromObj = FindPath(From);
            if (FromObj == null && TimedOut())
            {
                yield break;
            }
        }
        ToObj = FindPath(To);
        while (ToObj == null && !StopSearch)
        {
            Utils.Log("Can't find target once.");
            yield return new WaitForSeconds(RetrySeconds);
            ToObj = FindPath(To);
            if (ToObj == null && TimedOut())
            {
                yield break;
            }
        }
        call?.Invoke();
    }

    /// <summary>Finds both ends (with the engine's time-out), locks the colliders to them, shows the arrow on the source and listens on the destination.</summary>
    public override IEnumerator DoGuide()
    {
        GuideManager engine = GuideManager.Instance();
        TimeOutCall = engine.OnFindTargetTimeOut;
        yield return FindTarget(null);
        if (StopSearch || FromObj == null || ToObj == null)
        {
            yield break;
        }
        Utils.Log("targetObj: " + FromObj.Name + "  path: " + From);
        engine.DisableOtherColliders(new[] { FromObj, ToObj });
        engine.ShowGuideUI(engine.GetGuideUI(Type)?.GenerateGuideUI(this));
        if (ToObj.GetComponent<GuideEventListener>() == null)
        {
            GuideEventListener listener = ToObj.AddComponent<GuideEventListener>();
            listener.Type = 1;
            listener.Guide = this;
        }
    }

    /// <inheritdoc />
    public override string Description() => string.Format("Drag: from {0}", From);
}
