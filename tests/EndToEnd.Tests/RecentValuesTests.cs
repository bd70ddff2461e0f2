using Desktop;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The pacer's running estimates: quantiles, nearest rank, of the last values of a window.</summary>
public class RecentValuesTests
{
    [Theory]
    [InlineData(new double[0], 0.5, 0)]
    [InlineData(new[] { 3.0 }, 0.9, 3)]
    [InlineData(new[] { 5.0, 1, 4, 2, 3 }, 0.5, 3)]
    [InlineData(new[] { 5.0, 1, 4, 2, 3 }, 0.9, 5)]
    [InlineData(new[] { 5.0, 1, 4, 2, 3 }, 0.0, 1)]
    // Window 5: the first two values have rolled out.
    [InlineData(new[] { 100.0, 100, 1, 2, 3, 4, 5 }, 1.0, 5)]
    [InlineData(new[] { 1.0, 1, 1, 1, 40 }, 0.5, 1)]
    public void The_quantile_is_of_the_last_values_of_the_window(double[] values, double share, double expected)
    {
        var recent = new RecentValues(5);
        foreach (var v in values) recent.Add(v);
        Assert.Equal(expected, recent.Quantile(share));
        Assert.Equal(Math.Min(values.Length, 5), recent.Count);
    }
}
