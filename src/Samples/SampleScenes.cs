namespace Samples;

/// <summary>The sample scenes by name. Each one shows one capability of the engine; the program starts one with --scene NAME.</summary>
public static class SampleScenes
{
    /// <summary>The bundle in the app package that holds the demo scene every sample starts from.</summary>
    public const string DemoBundleName = "demo";

    /// <summary>The plain bundle scene: meshes, materials and a camera loaded from the demo bundle.</summary>
    public const string Demo = "Demo";

    /// <summary>The scene whose cube is spun by its Lua script's "Update".</summary>
    public const string Scripted = "Scripted";

    /// <summary>10,000 quads of one mesh, some moving, drawn by the batching render path.</summary>
    public const string Quads = "Quads";

    /// <summary>Tiles to pan over with the mouse playing a touch screen: drag, pinch (wheel or right drag), click.</summary>
    public const string Touch = "Touch";

    /// <summary>The demo scene under the client's dialogs: stacked message boxes, toasts and the status overlay.</summary>
    public const string UI = "UI";

    /// <summary>Every sample scene with what it shows in a few words, in the order the help lists them.</summary>
    public static IReadOnlyList<(string Name, string Shows)> All { get; } =
    [
        (Scripted, "a cube spun by its Lua script"),
        (Demo, "the bundle scene"),
        (Quads, "10,000 quads, some moving"),
        (Touch, "pan and pinch with the mouse playing a touch screen"),
        (UI, "the client's dialogs over the demo scene"),
    ];

    /// <summary>Every sample scene, in the order the help lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(s => s.Name).ToArray();

    /// <summary>Whether <paramref name="name"/> is a sample scene (compared exactly).</summary>
    public static bool Contains(string? name) => name != null && Names.Contains(name, StringComparer.Ordinal);
}
