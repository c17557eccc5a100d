using Laneweaver.Platform.App;

namespace Laneweaver.Platform.Tests.App;

public sealed class WindowLayoutTests
{
    static readonly MonitorArea[] Two = [new(0, 0, 1920, 1080), new(1920, -200, 1440, 2560)];

    public static TheoryData<WindowRequest, int, WindowPlacement> Cases => new()
    {
        // First start: 9:16 at 90% of the monitor's height, centred on it.
        { new WindowRequest(), 0, new WindowPlacement(686, 54, 547, 972) },
        { new WindowRequest(), 1, new WindowPlacement(1920 + 72, -200 + 128, 1296, 2304) },
        // Remembered on the second monitor: kept there.
        { new WindowRequest { Width = 600, Height = 1000, X = 2500, Y = 300 }, 0, new WindowPlacement(2500, 300, 600, 1000) },
        // Remembered partly off the monitor's edge: pulled back on, and cut to the monitor's size.
        { new WindowRequest { Width = 1000, Height = 1800, X = 1000, Y = 100 }, 0, new WindowPlacement(920, 0, 1000, 1080) },
        // Remembered where no monitor is now (unplugged): the default place on the current one.
        { new WindowRequest { Width = 600, Height = 1000, X = 5000, Y = 5000 }, 0, new WindowPlacement(660, 40, 600, 1000) },
        // Asked for a size only: centred.
        { new WindowRequest { Width = 1280, Height = 720 }, 0, new WindowPlacement(320, 180, 1280, 720) },
        // Never smaller than the column stays readable.
        { new WindowRequest { Width = 50, Height = 50 }, 0, new WindowPlacement(870, 380, WindowLayout.MinWidth, WindowLayout.MinHeight) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_goes_where_it_was_if_a_monitor_is_still_there_else_centred_at_its_default_size(WindowRequest request, int current, WindowPlacement expected) =>
        Assert.Equal(expected, WindowLayout.Choose(request, Two, current));

    [Fact]
    public void With_no_monitor_known_the_fallback_size_is_used()
    {
        Assert.Equal(new WindowPlacement(0, 0, WindowLayout.FallbackWidth, WindowLayout.FallbackHeight), WindowLayout.Choose(new WindowRequest(), [], 0));
        Assert.Equal((540, 960), WindowLayout.DefaultSize(0, 0));
        // A monitor too narrow for 9:16 at 90% of its height.
        Assert.Equal((432, 768), WindowLayout.DefaultSize(480, 1080));
    }
}
