using Engine.Hosting;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// The render device of a Raylib window: opening it makes the window and its GL 3.3 context and installs the
/// drawing render phase; each frame is cleared, drawn, optionally captured and presented, paced to the frame
/// rate the host asks for. Closing frees every GL object and the window. Host-side only.
/// </summary>
public sealed class WindowDisplay : IDisplayDevice
{
    private readonly WindowOptions options;
    private GlDevice? device;
    private RenderPhase? phase;
    private int appliedFrameRate = int.MinValue;
    private string? title;
    private bool drawingFinished;

    /// <summary>A display that opens a window as <paramref name="options"/> say.</summary>
    public WindowDisplay(WindowOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>What the last frame drew; null before <see cref="Open"/>.</summary>
    public RenderRecorder? Recorder => phase?.Recorder;

    /// <summary>Current drawable width in pixels (the configured one while closed).</summary>
    public int Width => IsOpen ? Rl.GetRenderWidth() : options.Width;

    /// <summary>Current drawable height in pixels (the configured one while closed).</summary>
    public int Height => IsOpen ? Rl.GetRenderHeight() : options.Height;

    /// <summary>Window title; settable while open.</summary>
    public string Title
    {
        get => title ?? options.Title;
        set
        {
            title = value;
            if (IsOpen)
            {
                Rl.SetWindowTitle(value);
            }
        }
    }

    /// <inheritdoc/>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        if (DisplayProbe.WhyNoWindow() is string noWindow)
        {
            EngineLog.Error($"[render] Failed to open window '{Title}': {noWindow}. Nothing will be drawn.");
            return false;
        }
        TraceLogBridge.Install();
        ConfigFlags flags = 0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), Title);
        if (!Rl.IsWindowReady())
        {
            EngineLog.Error($"[render] Failed to open window '{Title}' ({options.Width} x {options.Height}): no display or GL 3.3 context. Nothing will be drawn.");
            return false;
        }
        // A game decides itself what Escape does.
        Rl.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        appliedFrameRate = int.MinValue;
        device = new GlDevice();
        phase = RenderPhase.Install(device);
        Screen.SetSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Clipboard.Provider = new WindowClipboard();
        return true;
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        drawingFinished = false;
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    /// <inheritdoc/>
    public void EndFrame(int targetFrameRate)
    {
        if (targetFrameRate != appliedFrameRate)
        {
            // Raylib waits inside EndDrawing to keep this rate; the host's delta then reads the paced clock.
            Rl.SetTargetFPS(Math.Max(0, targetFrameRate));
            appliedFrameRate = targetFrameRate;
        }
        FinishDrawing();
        Rl.EndDrawing();
    }

    /// <inheritdoc/>
    public bool TryCapture(string path)
    {
        string temp = path + ".tmp";
        try
        {
            int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
            FinishDrawing();
            Color32[]? pixels = device?.ReadPixels(null, 0, 0, w, h) ?? throw new InvalidOperationException("the screen could not be read");
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(temp, ImageCodec.EncodePng(w, h, pixels));
            File.Move(temp, path, overwrite: true);
            EngineLog.Info($"[render] Screenshot written to '{path}'.");
            return true;
        }
        catch (Exception ex)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            EngineLog.Warning($"[render] Failed to write screenshot '{path}': {ex.Message}. No file written.");
            return false;
        }
    }

    /// <inheritdoc/>
    public void Resize(int width, int height)
    {
        if (IsOpen)
        {
            Rl.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        }
    }

    /// <inheritdoc/>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        device?.ReleaseAll();
        GpuResources.Device = null;
        if (FrameLoop.RenderPhase == phase)
        {
            FrameLoop.RenderPhase = null;
        }
        RenderPipeline.Install(null);
        device = null;
        if (Clipboard.Provider is WindowClipboard)
        {
            Clipboard.Provider = new Clipboard.MemoryClipboard();
        }
        Rl.CloseWindow();
        IsOpen = false;
    }

    // The device batches draws that share a material; they must reach the screen before it is read or presented.
    private void FinishDrawing()
    {
        if (!drawingFinished)
        {
            drawingFinished = true;
            device?.EndFrame(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        }
    }
}
