using Engine.Backend;

namespace Engine.Tests.Backend;

public sealed class FramePacerTests
{
    // At 60 frames a second frame n is due at n * 16.666… ms.
    public static TheoryData<int, double, double> Waits => new()
    {
        // frame, elapsed ms, expected wait ms
        { 0, 0, 0 },
        { 1, 0, 1000.0 / 60 },
        { 1, 10, 1000.0 / 60 - 10 },
        // Just past the due time: a second reading of the clock here once gave -1 ms, a sleep without end.
        { 1, 17.5, 0 },
        { 3, 51, 0 },
        { 120, 5000, 0 },
        // A clock far behind the frame count never asks for more than one frame.
        { 60, 500, 1000.0 / 60 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TheWaitIsNeverNegativeNorLongerThanAFrame(int frame, double elapsedMs, double expectedMs)
    {
        TimeSpan wait = FramePacer.WaitBefore(frame, 60, TimeSpan.FromMilliseconds(elapsedMs));
        Assert.Equal(expectedMs, wait.TotalMilliseconds, 3);
    }
}
