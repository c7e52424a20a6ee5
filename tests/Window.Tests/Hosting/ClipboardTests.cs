using Engine;
using Engine.Rendering;

namespace Window.Tests.Hosting;

/// <summary>The clipboard is the window system's while a window is open, and a process-local one after it closes.</summary>
public sealed class ClipboardTests
{
    [Fact]
    public void OpenWindow_UsesTheWindowClipboard_ClosedGoesBackToMemory()
    {
        // A window that does not open says why: the display's and the window library's own lines.
        using var log = new LogCapture();
        using (var host = new WindowHost(new WindowOptions { Title = "clipboard", Width = 64, Height = 64, TargetFrameRate = 0 }))
        {
            Assert.True(host.Open(), string.Join("\n", log.Select(e => e.Message)));
            Assert.IsNotType<Clipboard.MemoryClipboard>(Clipboard.Provider);
            Clipboard.Text = "copied ünïcode";
            host.RunFrame();
            Assert.Equal("copied ünïcode", Clipboard.Text);
        }
        Assert.IsType<Clipboard.MemoryClipboard>(Clipboard.Provider);
        Clipboard.Text = "after";
        Assert.Equal("after", Clipboard.Text);
    }
}
