using Engine.Lua.Native;

namespace Engine.Tests.Lua;

public sealed class JitCodeRoomTests
{
    private const ulong GiB = 1UL << 30;
    private const ulong MiB = 1UL << 20;
    private const ulong Code = 0x7f0000000000;
    private const long Reach = (1L << 30) - (2L << 20);

    private static string Line(ulong start, ulong end) => $"{start:x}-{end:x} r-xp 00000000 fe:00 123 /lib/x.so";

    public static TheoryData<string[], long> Maps => new()
    {
        // Nothing mapped but the code: the whole window is free.
        { new[] { Line(Code, Code + MiB) }, 2 * Reach - (long)MiB },
        // Reservations covering everything within reach on both sides (the case that stalls the compiler).
        { new[] { Line(Code - 48 * GiB, Code), Line(Code, Code + MiB), Line(Code + MiB, Code + 3 * GiB) }, 0 },
        // Overlapping and unsorted lines, one gap of 4 MiB below the code, and unreadable lines skipped.
        { new[] { Line(Code + MiB, Code + 2 * GiB), "garbage", Line(Code - 2 * GiB, Code - 5 * MiB), Line(Code - MiB, Code + MiB), Line(Code, Code + MiB) }, (long)(4 * MiB) },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void FreeNear_CountsTheGapsWithinReachOfTheCode(string[] lines, long expected)
    {
        Assert.Equal(expected, JitCodeRoom.FreeNear(lines, Code));
    }
}
