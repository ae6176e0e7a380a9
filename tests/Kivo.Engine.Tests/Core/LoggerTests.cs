/*
 * Fills a small log far past its capacity and checks that what remains is an unbroken run of the
 * newest lines.
 */
using Kivo.Engine.Core;
using Xunit;

namespace Kivo.Engine.Tests.Core;

public sealed class LoggerTests
{
    [Fact]
    public void A_long_run_keeps_its_latest_lines_within_the_capacity()
    {
        var log = new Logger { Capacity = 8 };
        for (var i = 0; i < 100; i++) log.Info("line " + i);

        var kept = log.Entries.Select(e => e.Message).ToList();
        // The count is a range, so the log may drop several old lines at once.
        Assert.InRange(kept.Count, 6, 8);
        // The newest lines, in order, with nothing skipped between them.
        Assert.Equal(Enumerable.Range(100 - kept.Count, kept.Count).Select(i => "line " + i), kept);
        Assert.True(log.Contains(LogLevel.Information, "line 99"));
        Assert.False(log.Contains(LogLevel.Information, "line 0"));
    }
}
