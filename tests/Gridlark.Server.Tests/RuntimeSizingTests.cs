namespace Gridlark.Server.Tests;

public sealed class RuntimeSizingTests
{
    [Theory]
    [InlineData(null, 15, null, 4)]        // default start on a many-core machine
    [InlineData("auto", 15, null, 4)]
    [InlineData(null, 4, null, null)]      // no more cores than the default: nothing to change
    [InlineData(null, 2, null, null)]
    [InlineData("8", 15, null, 8)]         // the operator's number
    [InlineData("0", 15, null, null)]      // 0: every core the machine has
    [InlineData("32", 15, null, null)]     // more than the machine has: left alone
    [InlineData("nonsense", 15, null, 4)]
    [InlineData("-3", 15, null, 4)]
    [InlineData("8", 15, "6", null)]       // DOTNET_PROCESSOR_COUNT set by hand wins over everything
    public void The_processor_count_a_start_runs_with(string? setting, int available, string? variable, int? expected)
    {
        Assert.Equal(expected, RuntimeSizing.ChosenCount(setting, available, variable));
    }
}
