using Zenthrall.Platform;

namespace Zenthrall.Tests.Window;

[Collection(Collections.Display)]
public class WindowFitTests
{
    [Theory]
    // fits already: unchanged
    [InlineData(600, 800, 1264, 976, 600, 800)]
    // taller than the room: both sides shrink by one factor
    [InlineData(1200, 1600, 1264, 976, 732, 976)]
    [InlineData(8192, 8192, 1264, 976, 976, 976)]
    // wider than the room
    [InlineData(3000, 1000, 1500, 2000, 1500, 500)]
    // never below the smallest window
    [InlineData(1200, 1600, 200, 200, 300, 400)]
    // no room known: unchanged
    [InlineData(1200, 1600, 0, 0, 1200, 1600)]
    public void A_window_is_fitted_into_the_room_keeping_its_shape(int w, int h, int roomW, int roomH, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowFit.Fit(w, h, roomW, roomH, 300, 400));
    }
}
