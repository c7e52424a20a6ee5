using Engine;
using Engine.Rendering;

namespace NBGuide;

public sealed partial class GuideManager
{
    private readonly List<GameObject> storyPanels = new();

    /// <summary>
    /// Leaves only the step targets touchable: every live box collider is switched on exactly when its object is one
    /// of <paramref name="objs"/> (none: all off). Does nothing while an optional guide is current.
    /// </summary>
    public void DisableOtherColliders(IEnumerable<GameObject?>? objs)
    {
        if (currentGuide is { GuideType: GuideSum.Type.no_force })
        {
            return;
        }
        currentStepDisableCollider = true;
        var keep = new HashSet<GameObject>(objs?.Where(o => o != null && o).Select(o => o!) ?? Enumerable.Empty<GameObject>());
        foreach (BoxCollider box in LiveColliders())
        {
            box.Enabled = keep.Contains(box.GameObject);
        }
    }

    /// <summary>Switches every live box collider on. Does nothing while an optional guide is current.</summary>
    public void EnableColliders()
    {
        if (currentGuide is { GuideType: GuideSum.Type.no_force })
        {
            return;
        }
        foreach (BoxCollider box in LiveColliders())
        {
            box.Enabled = true;
        }
    }

    /// <summary>Among the active box colliders under the object's root (the root's own left alone), switches on exactly those on the object.</summary>
    public void DisableOC1(GameObject? obj)
    {
        if (obj == null || !obj)
        {
            return;
        }
        Transform root = obj.Transform.Root;
        foreach (BoxCollider box in root.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            if (box.GameObject != root.GameObject)
            {
                box.Enabled = box.GameObject == obj;
            }
        }
        OnDisableOtherColliders?.Invoke(obj);
    }

    /// <summary>Shows a step screen: drops the previous one, puts it under the guide root and hands it the UI camera's corners.</summary>
    public void ShowGuideUI(GameObject? obj)
    {
        DestroyGuideUI();
        if (obj == null || !obj)
        {
            return;
        }
        LastGuideUI = obj;
        if (Root is { } root)
        {
            obj.Transform.SetParent(root.Transform, true);
        }
        obj.Transform.LocalScale = Vector3.One;
        obj.SendMessageIfReceived("OnShowGuideUI", Corners);
    }

    /// <summary>Keeps <paramref name="panel"/>, a story panel just shown, for the reset to take.</summary>
    internal void KeepStoryPanel(GameObject panel)
    {
        storyPanels.RemoveAll(p => p == null || !p);
        storyPanels.Add(panel);
    }

    // A story panel is not the step screen: it stays until its own close button. A reset takes it all the same, or
    // each guide dropped under one (a search that timed out, a script's stop, a text from the server that starts
    // story after story) would leave its panel, and its camera, on screen for good.
    private void DestroyStoryPanels()
    {
        foreach (GameObject panel in storyPanels)
        {
            if (panel != null && panel)
            {
                EngineObject.Destroy(panel);
            }
        }
        storyPanels.Clear();
    }

    /// <summary>Destroys the step screen shown now, if it still exists.</summary>
    public void DestroyGuideUI()
    {
        if (LastGuideUI != null && LastGuideUI)
        {
            EngineObject.Destroy(LastGuideUI);
        }
        LastGuideUI = null;
    }

    /// <summary>
    /// Removes the scripted components of the step screen shown now, while their Lua state is still open: a restart is
    /// about to close it, and the screen may outlive it (its guide keeps running).
    /// </summary>
    internal void DetachScripts()
    {
        if (LastGuideUI == null || !LastGuideUI)
        {
            return;
        }
        foreach (LuaBehaviourBase scripted in LastGuideUI.GetComponentsInChildren<LuaBehaviourBase>(true))
        {
            EngineObject.DestroyImmediate(scripted);
        }
        if (LastGuideUI.GetComponent<GuideUIArrow>() is { } arrow)
        {
            arrow.lua = null;
        }
    }

    // Templates are not live objects: only components of the loaded scenes are locked and released.
    private static BoxCollider[] LiveColliders() => EngineObject.FindObjectsOfType<BoxCollider>(includeInactive: true);

    private void RefillCorners(GameObject root)
    {
        Corners.Clear();
        if (uiCamera == null || !uiCamera)
        {
            return;
        }
        // The plane of the root, seen from the camera: an orthographic UI camera gives the screen's edges there.
        float depth = uiCamera.Transform.InverseTransformPoint(root.Transform.Position).z;
        foreach (Vector2 v in new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) })
        {
            Vector3 world = uiCamera.ViewportToWorldPoint(new Vector3(v.x, v.y, depth));
            Corners.Add(root.Transform.InverseTransformPoint(world));
        }
    }
}
