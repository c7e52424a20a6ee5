using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Bundles.Rendering;

namespace Engine.Tests;

/// <summary>Registers what every program registers at start before any test runs: the rendering asset decoders and components.</summary>
internal static class TestModule
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test process's start-up registrations, as a program makes them in Main.")]
    internal static void Initialize() => RenderAssets.Register();
}
