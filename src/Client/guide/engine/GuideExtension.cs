namespace NBGuide;

/// <summary>The guide's extension: the building click, the second click screen, the camera screen and the recorder's default tools.</summary>
public static class GuideExtension
{
    /// <summary>The recorder's default tools, made with the engine's first use.</summary>
    public static readonly List<GuideRecordTool> Tools = new();

    /// <summary>Adds the extension's registrations to an engine and fills <see cref="Tools"/> once.</summary>
    public static void Setup(GuideManager engine)
    {
        engine.RegisterItem(3, typeof(BuildingClickGuideItem));
        engine.RegisterUI(3, new ClickGuideUIImp());
        engine.RegisterUI(4, new MoveCameraUIImp());
        if (Tools.Count == 0)
        {
            Tools.Add(new BuildingClickGuideRecorder());
            Tools.Add(new MoveCameraGuideRecorder());
            Tools.Add(new WaitingFinishRecorder());
            Tools.Add(new FindResNodeRecorder());
            Tools.Add(new SwitchSceneGuideRecorder());
            Tools.Add(new WaitingNextGuideRecorder());
        }
    }

    /// <summary>The default tools' toolbar names, in order.</summary>
    public static string[] GetToolBarStrings() => Tools.Select(t => t.ToolName).ToArray();
}
