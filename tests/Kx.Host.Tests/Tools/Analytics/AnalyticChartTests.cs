/*
 * Checks that the chart title gains its count only when fewer bars are shown than exist, so 0 of 0
 * stays plain.
 */
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

public sealed class AnalyticChartTests
{
    [Theory]
    [InlineData(16, 21, "Hero win rate % (16 of 21)")]
    [InlineData(5, 5, "Hero win rate %")]
    [InlineData(0, 0, "Hero win rate %")]
    public void A_chart_that_leaves_bars_out_says_how_many_it_shows(int shown, int all, string title)
    {
        Assert.Equal(title, AnalyticChart.Title("Hero win rate %", shown, all));
    }
}
