using Engine;

namespace Client.Tests.Program;

/// <summary>
/// What the tests that run the whole program in-process share: a scratch folder, the log of the run, the built
/// content, and the reachability probe put back afterwards.
/// </summary>
public abstract class ProgramTestBase : IDisposable
{
    protected ProgramTestBase(string prefix)
    {
        Work = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Work);
    }

    /// <summary>The test's scratch folder, deleted with the test.</summary>
    protected string Work { get; }

    /// <summary>Every log entry written while the test runs.</summary>
    protected LogCapture Log { get; } = new();

    public void Dispose()
    {
        Log.Dispose();
        Application.NetworkReachabilityProbe = null;
        Directory.Delete(Work, recursive: true);
    }

    /// <summary>Builds the content into the scratch folder and returns the folder the program takes as its content.</summary>
    protected string BuildContent()
    {
        string output = Path.Combine(Work, "out");
        BuiltContent.Build(output);
        return output;
    }
}
