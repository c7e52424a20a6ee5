/*
 * Provokes an ArgumentNullException inside the WebClientTimer constructor and reads its stack
 * trace: the constructor's frame must show its source under the `/_/` prefix, without the local
 * repository root.
 */
using MorvaneHot.Network;

namespace Client.Tests.Program;

public sealed class BuildPathTests
{
    [Fact]
    public void ATraceThroughProgramCode_NamesItsFilesFromTheRepository_NotTheBuildMachine()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => new WebClientTimer(null!, null, 1f));

        string frame = ex.ToString().Split('\n').First(l => l.Contains("WebClientTimer..ctor", StringComparison.Ordinal));
        Assert.Contains(" in /_/src/Client/core/update/WebClientTimer.cs:line ", frame, StringComparison.Ordinal);
        Assert.DoesNotContain(RepoPaths.Root, frame, StringComparison.Ordinal);
    }
}
