using Desktop;
using Engine;

namespace Window.Tests.Program;

/// <summary>Runs the whole program in a window on the calling thread while test steps are posted to its main thread.</summary>
internal static class ProgramRun
{
    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/>, silent and with the <paramref name="environment"/>
    /// variables set (null removes one), while <paramref name="steps"/> are played on the main thread in order, each once
    /// its condition holds; <paramref name="afterLastFrame"/> runs after its last frame. Returns the program's exit code.
    /// </summary>
    public static int WithSteps(string program, string[] args, (Func<bool> When, Action Do)[] steps, Action? afterLastFrame = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var saved = new Dictionary<string, string?>();
        foreach ((string name, string? value) in new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { ["ENGINE_AUDIO"] = "silent" })
        {
            saved[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            using var player = new GameWindowTests.Player(steps);
            return DesktopProgram.Run(args, TextWriter.Null, TextWriter.Null, program, _ => afterLastFrame?.Invoke());
        }
        finally
        {
            foreach ((string name, string? value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/>, silent, posting <paramref name="step"/> to the main
    /// thread every 50 ms until the run ends; <paramref name="afterLastFrame"/> runs after its last frame. Returns the
    /// program's exit code.
    /// </summary>
    public static int WithPostedStep(string program, string[] args, Action afterLastFrame, Action step)
    {
        string? audio = Environment.GetEnvironmentVariable("ENGINE_AUDIO");
        Environment.SetEnvironmentVariable("ENGINE_AUDIO", "silent");
        using var stop = new CancellationTokenSource();
        Task poster = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                MainThread.Post(step);
                await Task.Delay(50).ConfigureAwait(false);
            }
        });
        try
        {
            return DesktopProgram.Run(args, TextWriter.Null, TextWriter.Null, program, _ => afterLastFrame());
        }
        finally
        {
            stop.Cancel();
            poster.Wait();
            Environment.SetEnvironmentVariable("ENGINE_AUDIO", audio);
        }
    }
}
