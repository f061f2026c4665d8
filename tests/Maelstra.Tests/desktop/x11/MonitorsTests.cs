/*
 * Checks that a monitor's text gives index, name, size, position and then rate, with a rate of 0
 * printed as "rate unknown" rather than "0 Hz".
 */
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>The line <c>maelstra monitors</c> prints for one monitor.</summary>
public class MonitorsTests
{
    [Theory]
    [InlineData(60, "0: HDMI-1 1920x1080 at 0,0, 60 Hz")]
    [InlineData(144, "0: HDMI-1 1920x1080 at 0,0, 144 Hz")]
    [InlineData(0, "0: HDMI-1 1920x1080 at 0,0, rate unknown")]
    public void A_monitor_line_gives_its_rate_or_says_it_is_unknown(int rate, string line) =>
        Assert.Equal(line, new MonitorInfo(0, "HDMI-1", 0, 0, 1920, 1080, rate).ToString());
}
