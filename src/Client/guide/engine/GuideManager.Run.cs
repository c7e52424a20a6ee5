using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace NBGuide;

public sealed partial class GuideManager
{
    /// <summary>Longest guide text read; guides come from servers, and a real one is a few kilobytes.</summary>
    public const int MaxGuideChars = 1 << 20;

    // A key given twice is refused with the text: the tree would otherwise accept it and throw at the first lookup.
    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    /// <summary>
    /// Turns a guide JSON text into steps: null (logged) when the text is not JSON; a step whose type has no
    /// binding is skipped. Throws <see cref="GuideFormatException"/> when the text is JSON of the wrong shape.
    /// </summary>
    public List<GuideItem>? ParseGuideList(string? data)
    {
        JsonNode? root;
        try
        {
            if (data == null || data.Length > MaxGuideChars)
            {
                throw new ArgumentException(data == null ? "no guide text" : "guide text longer than " + MaxGuideChars + " characters");
            }
            root = JsonNode.Parse(data, documentOptions: jsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            Utils.LogError(ex.Message);
            return null;
        }
        if (root is not JsonArray array)
        {
            throw new GuideFormatException("a guide is a JSON array of step objects");
        }
        var list = new List<GuideItem>(array.Count);
        var pending = new List<GuideItem>();
        foreach (JsonNode? node in array)
        {
            if (node is not JsonObject step)
            {
                throw new GuideFormatException("a step is not a JSON object");
            }
            int type = GuideJson.Int(step, "type");
            GuideItem item;
            if (itemDict.TryGetValue(type, out System.Type? cls))
            {
                item = (GuideItem)Activator.CreateInstance(cls)!;
            }
            else if (luaItemDict.TryGetValue(type, out string? module))
            {
                item = new GuideItemForLua(module);
            }
            else
            {
                Utils.LogError("Can't find guideItemType which type is : " + type);
                continue;
            }
            item.Parse(step);
            list.Add(item);
            if (item.IsKeyNode())
            {
                foreach (GuideItem p in pending)
                {
                    p.NextKeyItem = item;
                }
                pending.Clear();
            }
            else
            {
                pending.Add(item);
            }
        }
        return list;
    }

    /// <summary>Queues a forced guide (see <see cref="Queue"/>).</summary>
    public void PrepareGuideJson(int gid, string json, GuideSum.Type type) => Queue(gid, json, type);

    /// <summary>
    /// Queues a guide unless its id was received already (warned) or its text gives no steps; returns the queued guide
    /// or null. A text of the wrong shape throws, queueing nothing.
    /// </summary>
    public GuideSum? Queue(int gid, string json, GuideSum.Type type)
    {
        if (receivedIds.Contains(gid))
        {
            Utils.LogWarning("prevent guide : " + gid);
            return null;
        }
        List<GuideItem>? list = ParseGuideList(json);
        if (list == null || list.Count == 0)
        {
            return null;
        }
        var sum = new GuideSum(list, type, gid);
        prepareGuides.Add(sum);
        receivedIds.Add(gid);
        return sum;
    }

    /// <summary>Starts the search of the queue's head unless a guide runs, a search is under way or the queue is empty.</summary>
    public void ActiveGuide()
    {
        if (InGuide || trySearchItems.Count > 0 || prepareGuides.Count == 0)
        {
            return;
        }
        InitComponent();
        if (behaviour == null)
        {
            Utils.LogError("No guide root: the queued guide waits.");
            return;
        }
        behaviour.StartTask(SearchGuide(prepareGuides[0]));
    }

    /// <summary>Parses a guide and runs it at once, bypassing the queue and the id check; returns it, or null when the text gave no steps.</summary>
    public GuideSum? ActiveGuideJSON(string json, GuideSum.Type type)
    {
        InitComponent();
        List<GuideItem>? list = ParseGuideList(json);
        if (list == null || list.Count == 0 || behaviour == null)
        {
            return null;
        }
        var sum = new GuideSum(list, type, 0);
        ActiveGuideReal(sum);
        return sum;
    }

    /// <summary>Reads a guide text from a file and runs it at once as a forced guide.</summary>
    public void ActiveGuide(string file)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > MaxGuideChars * 4L)
            {
                throw new IOException("the file is larger than a guide can be");
            }
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Utils.LogError("Cannot read guide '" + file + "': " + ex.Message);
            return;
        }
        ActiveGuideJSON(text, GuideSum.Type.force);
    }

    /// <summary>Tells the next-step subscribers, then advances to the next step.</summary>
    public void NextStep(GameObject? obj)
    {
        PostOnNextStep(obj);
        internalNextStep();
    }

    /// <summary>Raises <see cref="onNextStep"/> with the object and the index of the step that completes.</summary>
    public void PostOnNextStep(GameObject? obj) => onNextStep?.Invoke(obj, CurrentStep());

    /// <summary>For <paramref name="step"/> above 0: skips step - 1 steps, then advances.</summary>
    public void JumpStep(int step)
    {
        if (step <= 0)
        {
            return;
        }
        guideEnumerator += step - 1;
        PostOnNextStep(null);
        internalNextStep();
    }

    /// <summary>Drops every search, the queue, the ids, the running guide, its subscribers, its screen, the story panels still open and the guide root.</summary>
    public void Reset()
    {
        Dropped?.Invoke();
        foreach (GuideItem item in trySearchItems)
        {
            item.StopSearch = true;
        }
        trySearchItems.Clear();
        CurrentGuideItem()?.StopGuide();
        receivedIds.Clear();
        prepareGuides.Clear();
        currentGuide = null;
        guideEnumerator = -1;
        onNextStep = null;
        OnGuideFinish = null;
        FindTargetTimeOutCallback = null;
        DestroyGuideUI();
        DestroyStoryPanels();
        InGuide = false;
        EnableColliders();
        GameObject? root = Root;
        if (root != null)
        {
            // The tasks stop now, not at the end of the frame, and the name goes with them: a guide started before
            // the object is gone must get a root of its own.
            behaviour!.StopAllTasks();
            root.Name = RootName + " (dropped)";
            EngineObject.Destroy(root);
        }
        behaviour = null;
        uiCamera = null;
        Corners.Clear();
    }

    /// <summary>The same as <see cref="Reset"/>.</summary>
    public void StopGuide() => Reset();

    /// <summary>The time-out of a target search: runs and clears the time-out callbacks, then resets.</summary>
    public void OnFindTargetTimeOut()
    {
        Utils.LogError("OnFindTargetTimeOut");
        Action? call = FindTargetTimeOutCallback;
        FindTargetTimeOutCallback = null;
        call?.Invoke();
        Reset();
    }

    /// <summary>
    /// Finds or makes the guide root: the object "GuideBehaviour", else one made from its template and kept across scene
    /// loads; then takes its camera and corners.
    /// </summary>
    internal void InitComponent()
    {
        GameObject? root = Root ?? GameObject.Find(RootName);
        if (root == null)
        {
            if (TemplateLoader(RootTemplate) is not { } template)
            {
                Utils.LogError("No " + RootTemplate + ": no guide can start.");
                return;
            }
            root = EngineObject.Instantiate(template);
            root.Name = RootName;
            EngineObject.DontDestroyOnLoad(root);
        }
        behaviour = root.GetComponent<GuideBehaviour>() ?? root.AddComponent<GuideBehaviour>();
        uiCamera = root.GetComponentInChildren<Engine.Rendering.Camera>(true);
        RefillCorners(root);
    }

    private IEnumerator SearchGuide(GuideSum guide)
    {
        if (guide.GuideList.Count == 0 || InGuide)
        {
            yield break;
        }
        GuideItem? key = guide.GuideList.FirstOrDefault(i => i.IsKeyNode());
        if (key == null)
        {
            // No target to wait for: the guide runs now rather than holding every guide behind it until a reset.
            Utils.Log("guide " + guide.GuideGid + " has no key step; it runs without a search.");
            prepareGuides.Remove(guide);
            ActiveGuideReal(guide);
            yield break;
        }
        trySearchItems.Add(key);
        key.TimeOutCall = OnFindTargetTimeOut;
        yield return key.FindTarget(() =>
        {
            prepareGuides.Remove(guide);
            trySearchItems.Remove(key);
            if (!key.StopSearch)
            {
                ActiveGuideReal(guide);
            }
        });
    }

    private void ActiveGuideReal(GuideSum guide)
    {
        InGuide = true;
        currentGuide = guide;
        guideEnumerator = -1;
        internalNextStep();
    }

    private void internalNextStep()
    {
        try
        {
            if (!InGuide || currentGuide == null)
            {
                Utils.LogWarning("next step without a running guide.");
                return;
            }
            DestroyGuideUI();
            currentStepDisableCollider = false;
            List<GuideItem> list = currentGuide.GuideList;
            if (guideEnumerator + 1 < list.Count)
            {
                guideEnumerator++;
                if (behaviour == null)
                {
                    throw new InvalidOperationException("the guide root is gone");
                }
                behaviour.StartTask(list[guideEnumerator].DoGuide());
                return;
            }
            guideEnumerator = list.Count;
            InGuide = false;
            Utils.Log("Guide is finished.");
            OnGuideFinish?.Invoke();
            behaviour?.StartTask(DelayedRelease());
            ActiveGuide();
        }
        catch (Exception ex)
        {
            Utils.LogError("guide step failed: " + ex.Message);
            Reset();
        }
    }

    private IEnumerator DelayedRelease()
    {
        yield return null;
        yield return null;
        if (!currentStepDisableCollider)
        {
            EnableColliders();
        }
    }

    /// <summary>An optional guide ends when anything but its current target is clicked; its finish subscribers hear of it first.</summary>
    private void OnGlobalClick(GameObject clicked)
    {
        if (!InGuide || currentGuide is not { GuideType: GuideSum.Type.no_force } || CurrentGuideItem() is not { } item)
        {
            return;
        }
        if ((item.TargetObject != null && item.TargetObject == clicked) || clicked.GetComponentInParent<ScenarioGuidePanel>(true) != null)
        {
            return;
        }
        Utils.Log("click outside the optional guide's target: the guide ends.");
        InGuide = false;
        try
        {
            OnGuideFinish?.Invoke();
        }
        finally
        {
            Reset();
        }
    }
}
