using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Window.Tests;

/// <summary>Makes this process a client of the X display before any test runs, and keeps it one to the end.</summary>
internal static class TestModule
{
    // The virtual X server resets itself whenever its last client leaves, and refuses connections while it does. The
    // program tests run the program as a child process; if the child was the only client, its exit reset the server,
    // and whatever window opened next (a child's or one of this process's) could be refused. The display probe keeps
    // its connection for the life of the process, so probing first means the server never runs out of clients.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test process's hold on the display, before the first test.")]
    internal static void Initialize() => _ = Engine.Rendering.DisplayProbe.WhyNoWindow();
}
