/*
 * Checks the silo's CPU and memory figures on a running co-hosted server. The test resolves the
 * statistics provider from the server's own services, keeps the processor busy, then takes two
 * readings in a row and checks them against each other.
 */
using Kesh.Rooms.Tests.Scenarios;
using Kesh.RoomServer.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Statistics;

namespace Kesh.Rooms.Tests.Server;

public sealed class ProcessStatisticsTests
{
    [Fact]
    public async Task The_silo_reads_its_figures_from_the_process_when_asked_not_from_a_counter_listener()
    {
        await using var server = await ServerBackend.StartAsync();
        var provider = server.Services.GetRequiredService<IEnvironmentStatisticsProvider>();
        Assert.IsType<ProcessStatistics>(provider);

        // Something to measure between two readings.
        var spin = DateTime.UtcNow.AddMilliseconds(600);
        // Spinning uses CPU time where a sleep would not, so the first reading can be required to
        // exceed zero.
        while (DateTime.UtcNow < spin)
        {
        }

        var first = provider.GetEnvironmentStatistics();
        var stats = provider.GetEnvironmentStatistics();
        Assert.InRange(first.RawCpuUsagePercentage, 0.0001f, 100);
        // Readings taken back to back must agree exactly.
        Assert.Equal(first.RawCpuUsagePercentage, stats.RawCpuUsagePercentage);
        Assert.True(stats.MaximumAvailableMemoryBytes > 0);
        Assert.InRange(stats.RawMemoryUsageBytes, 1, stats.MaximumAvailableMemoryBytes);
        Assert.Equal(stats.MaximumAvailableMemoryBytes - stats.RawMemoryUsageBytes, stats.RawAvailableMemoryBytes);
    }
}
