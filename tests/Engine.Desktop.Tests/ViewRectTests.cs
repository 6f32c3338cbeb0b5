/*
 * Checks how ViewRect fits a 9 by 16 view into a window and maps points between the two, with y
 * growing downwards in the window and upwards in the view.
 */
using System.Numerics;

namespace Engine.Desktop.Tests;

public class ViewRectTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)] // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall window: bars above and below
    [InlineData(0, 0, 0, 0, 1, 1)] // minimised: still a usable view
    public void The_view_is_the_largest_centred_9_by_16_rectangle(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new ViewRect(x, y, vw, vh), ViewRect.Fit(w, h));

    [Fact]
    public void Window_and_view_points_convert_both_ways_with_y_flipped()
    {
        // The view is 960 * 9 / 16 = 540 wide, leaving bars of (1000 - 540) / 2 = 230, so window x
        // 230 is view x 0.
        var view = ViewRect.Fit(1000, 960);
        Assert.Equal(new Vector2(0, 960), view.WindowToView(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), view.WindowToView(new Vector2(770, 960)));
        var p = new Vector2(123, 456);
        Assert.Equal(p, view.WindowToView(view.ViewToWindow(p)));
    }
}
