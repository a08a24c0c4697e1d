/*
 * Feeds made-up frames to a reporter that writes into a string, and checks that it stays silent
 * until the frame times add up to one second, then prints that second's averages and starts again.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Program;

public class DrawStatsReporterTests
{
    /// <summary>
    /// Sections are given a total of four times the drawn count and chunks twice, so drawn and
    /// total cannot be mixed up: 25.25 sections on average stand against 101.
    /// </summary>
    private static DrawStatistics Frame(int sections, int chunks, long triangles, int calls) =>
        new(sections * 4, 0, 0, sections, chunks * 2, 0, 0, chunks, triangles, calls, 1.0);

    [Fact]
    public void OneLineASecondWithTheAveragesOfThatSecond()
    {
        var output = new StringWriter();
        var reporter = new Blockfield.DrawStatsReporter(output);

        // Four frames of a quarter second: the fourth fills the second and prints.
        reporter.Frame(Frame(10, 5, 1000, 20), 0.25);
        reporter.Frame(Frame(20, 6, 2000, 30), 0.25);
        reporter.Frame(Frame(30, 7, 3000, 40), 0.25);
        Assert.Equal(string.Empty, output.ToString());
        reporter.Frame(Frame(41, 8, 4001, 51), 0.25);

        // Sections 25.25 -> 25 of 101, chunks 6.5 -> 7 of 13, triangles 2500.25 -> 2500, calls 35.25 -> 35.
        Assert.Equal("draw fps 4.0 frame ms 250.0 sections 25/101 chunks 7/13 triangles 2500 calls 35" + Environment.NewLine, output.ToString());

        // The next second starts afresh.
        reporter.Frame(Frame(2, 1, 10, 1), 0.5);
        reporter.Frame(Frame(2, 1, 10, 1), 0.5);
        Assert.EndsWith("draw fps 2.0 frame ms 500.0 sections 2/8 chunks 1/2 triangles 10 calls 1" + Environment.NewLine, output.ToString());
    }
}
