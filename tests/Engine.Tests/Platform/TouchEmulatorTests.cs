/*
 * Feeds TouchEmulator one pointer state per poll and checks the touches it makes out of mouse
 * buttons, keys and the wheel. Update takes the pointer, the held keys and the seconds since the
 * previous poll. The emulator remembers its fingers between calls, so the order of calls is the
 * scenario, and each test starts with a new one. Phases flattens a result to finger id and phase,
 * as in "0Began,1Began".
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class TouchEmulatorTests
{
    private static readonly KeyCode[] noKeys = [];

    /// <summary>
    /// The first flag is the left button, the second the right one, and the last number is the
    /// wheel step.
    /// </summary>
    private static PointerState Left(float x, float y = 0f) => new(new Vector2(x, y), true, false, false, 0f);
    private static PointerState Up(float x, float y = 0f) => new(new Vector2(x, y), false, false, false, 0f);

    private static string Phases(IReadOnlyList<Touch> touches) => string.Join(",", touches.Select(t => $"{t.fingerId}{t.phase}"));

    [Fact]
    public void LeftButton_IsFingerZero_ThroughItsPhases()
    {
        var e = new TouchEmulator();
        Assert.Equal("0Began", Phases(e.Update(Left(10), noKeys, 0.016)));
        Assert.Equal("0Stationary", Phases(e.Update(Left(10), noKeys, 0.016)));
        IReadOnlyList<Touch> moved = e.Update(Left(25), noKeys, 0.016);
        Assert.Equal("0Moved", Phases(moved));
        Assert.Equal(new Vector2(15, 0), moved[0].deltaPosition);
        // The time runs since the finger last moved, so the stationary poll counts too: 0.016 +
        // 0.016 = 0.032.
        Assert.Equal(0.032f, moved[0].deltaTime, 4);
        Assert.Equal("0Ended", Phases(e.Update(Up(25), noKeys, 0.016)));
        Assert.Empty(e.Update(Up(25), noKeys, 0.016));
    }

    [Fact]
    public void ClicksBetweenTwoPolls_EachPutTheFingerDownThenLiftIt_AndCountAsTaps()
    {
        var e = new TouchEmulator();
        // Clicked tells of a press and release that both fell between two polls, so the button
        // already reads as up. The emulator still spends one poll on Began and the next on Ended.
        PointerState click = Up(40) with { Clicked = true };
        Assert.Equal("0Began", Phases(e.Update(click, noKeys, 0.016)));
        Assert.Equal("0Ended", Phases(e.Update(Up(40), noKeys, 0.016)));
        IReadOnlyList<Touch> second = e.Update(click, noKeys, 0.016);
        Assert.Equal("0Began", Phases(second));
        Assert.Equal(2, second[0].tapCount);
        Assert.Equal("0Ended", Phases(e.Update(Up(40), noKeys, 0.016)));
    }

    [Theory]
    [InlineData(0.1, 5f, 2)]
    [InlineData(0.5, 5f, 1)]
    [InlineData(0.1, 60f, 1)]
    public void SecondPress_CountsAsDoubleTap_OnlyWithinTimeAndDistance(double wait, float offset, int expectedTaps)
    {
        var e = new TouchEmulator();
        e.Update(Left(100), noKeys, 0.016);
        e.Update(Up(100), noKeys, 0.016);
        e.Update(Up(100), noKeys, wait);
        // A step of 0.0 adds no time, so the gap is just the wait: 0.1 s at 5 units gives 2 taps,
        // while 0.5 s or 60 units starts again at 1.
        IReadOnlyList<Touch> second = e.Update(Left(100 + offset), noKeys, 0.0);
        Assert.Equal(expectedTaps, second[0].tapCount);
    }

    [Fact]
    public void RightDrag_MirrorsASecondFinger_AroundThePressPoint()
    {
        var e = new TouchEmulator();
        var right = (float x) => new PointerState(new Vector2(x, 50), false, true, false, 0f);
        Assert.Equal("0Began,1Began", Phases(e.Update(right(100), noKeys, 0.016)));
        IReadOnlyList<Touch> pinch = e.Update(right(130), noKeys, 0.016);
        Assert.Equal(new Vector2(130, 50), pinch[0].position);
        // The press was at x 100 and the pointer is 30 to its right, so the mirrored finger is 30
        // to the left: 100 - 30 = 70.
        Assert.Equal(new Vector2(70, 50), pinch[1].position);
        Assert.Equal("0Ended,1Ended", Phases(e.Update(Up(130), noKeys, 0.016)));
    }

    [Fact]
    public void CtrlWithLeft_AddsTheMirroredFinger_WithoutLiftingTheFirst()
    {
        var e = new TouchEmulator();
        e.Update(Left(10), noKeys, 0.016);
        Assert.Equal("0Stationary,1Began", Phases(e.Update(Left(10), [KeyCode.LeftControl], 0.016)));
        // Letting go of Ctrl lifts only the mirrored finger; finger 0 still follows the left
        // button, from 10 to 20.
        Assert.Equal("0Moved,1Ended", Phases(e.Update(Left(20), noKeys, 0.016)));
    }

    [Fact]
    public void Wheel_PlaysAShortPinch_ThatSpreadsOnWheelUp()
    {
        var e = new TouchEmulator();
        var wheel = new PointerState(new Vector2(200, 200), false, false, false, 1f);
        IReadOnlyList<Touch> began = e.Update(wheel, noKeys, 0.016);
        Assert.Equal("0Began,1Began", Phases(began));
        float start = Vector2.Distance(began[0].position, began[1].position);
        // The wheel step is present in the first poll only, so the emulator has to carry the pinch
        // through Moved and Ended by itself.
        IReadOnlyList<Touch> moved = e.Update(Up(200, 200), noKeys, 0.016);
        Assert.Equal("0Moved,1Moved", Phases(moved));
        Assert.True(Vector2.Distance(moved[0].position, moved[1].position) > start);
        Assert.Equal("0Ended,1Ended", Phases(e.Update(Up(200, 200), noKeys, 0.016)));
        Assert.Empty(e.Update(Up(200, 200), noKeys, 0.016));
    }

    [Fact]
    public void HeldKey_PutsThreeFingersDown()
    {
        var e = new TouchEmulator();
        Assert.Equal(3, e.Update(Up(0), [TouchEmulator.ThreeTouchKey], 0.016).Count);
        // On the second poll the key is still held, so the same three fingers stay down and no new
        // ones begin.
        Assert.Equal(3, e.Update(Up(0), [TouchEmulator.ThreeTouchKey], 0.016).Count(t => t.phase == TouchPhase.Stationary));
    }
}
