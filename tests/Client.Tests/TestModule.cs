using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
namespace Client.Tests;

/// <summary>Registers what the client registers at start (<see cref="MorvaneHot.ClientSubsystems.Register"/>) before any test runs, so every test loads what the client loads.</summary>
internal static class TestModule
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test process's start-up registrations, the client's one entry as ClientApp.Prepare calls it.")]
    internal static void Initialize()
    {
        MorvaneHot.ClientSubsystems.Register();
        // The client caps the process's worker pool when its login scene starts; the tests' own servers and
        // transfers share this process's pool, so the cap is left to the program.
        GameStart.LimitWorkerPool = static (_, _) => { };
    }
}
