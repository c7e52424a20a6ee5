using Desktop;
using Engine;

namespace Window.Tests.Program;

/// <summary>Runs the whole program in a window on the calling thread while a test step is posted to its main thread.</summary>
internal static class ProgramRun
{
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
