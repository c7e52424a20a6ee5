using Engine;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>The open window's system clipboard, through Raylib; only valid while the window is open, on the main thread.</summary>
internal sealed class WindowClipboard : IClipboardProvider
{
    public string? GetText() => Rl.GetClipboardText_();

    public void SetText(string value) => Rl.SetClipboardText(value);
}
