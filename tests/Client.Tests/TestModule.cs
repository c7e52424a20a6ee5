using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Bundles.Rendering;

namespace Client.Tests;

/// <summary>Registers what the program registers at start before any test runs: the rendering asset decoders and components.</summary>
internal static class TestModule
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test process's start-up registrations, as the program makes them in ClientApp.Start.")]
    internal static void Initialize()
    {
        RenderAssets.Register();
        Engine.Audio.AudioOutput.Register();
        // The client caps the process's worker pool when its login scene starts; the tests' own servers and
        // transfers share this process's pool, so the cap is left to the program.
        GameStart.LimitWorkerPool = static (_, _) => { };
    }
}
