/*
 * Checks where log lines end up: in open captures, on console writers, in a log file, and in the
 * output that belongs to the flow of control writing them. The tests install a LogOutput with
 * Log.Use and dispose what it returns to bring the previous output back; in between, the static
 * Log calls go to the output current on that flow. Where whole messages are compared, Lines and
 * TextOf first strip the times and line ends, which vary from run to run and between platforms.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

/// <summary>The log, each test with an output of its own on its flow, so the class runs beside the others.</summary>
public class LogTests
{
    [Fact]
    public void CaptureRecordsOnlyWhileOpenAndNests()
    {
        using IDisposable quiet = Log.Use(new LogOutput { Enabled = false });
        // The output is off and no capture is open, so this is recorded nowhere. The lines after
        // it are captured although the output stays off.
        Log.Message("before");
        using var outer = Log.Capture();
        Log.Warning("one");
        // An inner capture takes nothing away from the outer one: "two" must reach both, while
        // "one" came too early for the inner.
        using (var inner = Log.Capture())
        {
            Log.Message("two");
            Assert.Equal(new[] { new LogEntry(LogLevel.Message, "two") }, inner.Entries);
        }

        Log.Message("three");
        Assert.Equal(new[] { "one" }, outer.Warnings);
        Assert.Equal(new[] { "two", "three" }, outer.Messages);
    }

    [Fact]
    public void TheConsoleIsOnlyWhatTheProgramHandsOver()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var log = new LogOutput();
        using (Log.Use(log))
        {
            // Messages go to the first writer; warnings and errors go to the second, with their
            // level in front.
            log.UseConsole(output, error);
            Log.Message("hello");
            Log.Warning("careful");
            Log.Error("broken");
            // The static switch sets the flag of the current output, which is why log.Enabled
            // reads false below.
            Log.Enabled = false;
            Log.Message("quiet");
            Assert.False(log.Enabled);
            Log.Enabled = true;
            // Null writers detach the console, so the next message must reach neither, although
            // the log is on again.
            log.UseConsole(null, null);
            Log.Message("nowhere");
        }

        Assert.Equal("hello" + Environment.NewLine, output.ToString());
        Assert.Equal("Warning: careful" + Environment.NewLine + "Error: broken" + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRunAndTakesWarningsWithTheirTimeAlsoWhenTheLogIsOff()
    {
        string dir = Directory.CreateTempSubdirectory("bf-log-").FullName;
        try
        {
            // Gives Open a file to move aside: this text must turn up under the previous run's
            // name.
            File.WriteAllText(dir + "/" + LogFile.FILE_NAME, "the run before\n");
            // The inner using ends first, so the output is off the flow before its file is closed,
            // and both are done before the files are read below.
            using (StreamWriter file = LogFile.Open(dir))
            using (Log.Use(new LogOutput { File = file }))
            {
                Log.Message("shown while on");
                Log.Enabled = false;
                Log.Message("not kept while off");
                Log.Warning("kept while off");
                Log.Error("also kept");
            }

            Assert.Equal("the run before\n", File.ReadAllText(dir + "/" + LogFile.PREVIOUS_FILE_NAME));
            string[] lines = File.ReadAllLines(dir + "/" + LogFile.FILE_NAME);
            // Other lines may be present, but just one may end with the text. "not kept while off"
            // also ends with "kept while off", so a leaked message would make two matches and fail
            // here too.
            string Find(string text) => Assert.Single(lines, l => l.EndsWith(text, StringComparison.Ordinal));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z shown while on$", Find("shown while on"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Warning: kept while off$", Find("kept while off"));
            Assert.Matches(@"Z Error: also kept$", Find("also kept"));
            Assert.DoesNotContain(lines, l => l.Contains("not kept while off", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task EachFlowWritesToItsOwnOutputAndTheOneBeforeComesBack()
    {
        var outer = new LogOutput { File = new StringWriter() };
        var first = new LogOutput { File = new StringWriter() };
        var second = new LogOutput { File = new StringWriter() };
        using (Log.Use(outer))
        {
            // Two runs at once, each on a flow of its own, each turning its messages off halfway.
            Task Run(LogOutput output, string name) => Task.Run(() =>
            {
                // Called inside the task, so the output is set on that task's flow and neither the
                // other run nor the outer flow sees it.
                using (Log.Use(output))
                {
                    for (int i = 0; i < 200; i++)
                    {
                        Log.Message(name + " " + i);
                        // Set after the message: at i = 100 the line is still written and then the
                        // log goes off, which leaves 0 to 100, or 101 lines.
                        Log.Enabled = i < 100;
                    }
                }
            });

            await Task.WhenAll(Run(first, "first"), Run(second, "second"));
            Log.Message("outer again");
            Assert.Same(outer, Log.Output);
        }

        Assert.Equal(Enumerable.Range(0, 101).Select(i => "first " + i), Lines(first).Select(TextOf));
        Assert.Equal(Enumerable.Range(0, 101).Select(i => "second " + i), Lines(second).Select(TextOf));
        Assert.Equal(new[] { "outer again" }, Lines(outer).Select(TextOf));
        // The runs switched off their own outputs only.
        Assert.True(outer.Enabled);
    }

    [Fact]
    public void AWriterThreadLogsToTheOutputOfTheRunThatMadeIt()
    {
        var output = new LogOutput { File = new StringWriter() };
        WriteBehind writer;
        using (Log.Use(output))
        {
            // Built while the output is current. The callback runs later on the writer's thread,
            // after the using has put the previous output back.
            writer = new WriteBehind("test", (_, _) => { }) { Written = path => Log.Message("wrote " + path) };
        }

        // Handed work from a flow that is not the run's: the thread still writes to the run's log.
        writer.Put("/nowhere/a", [1]);
        // The line is written on another thread, so wait for its line end, which comes last, and
        // give up after ten seconds.
        Assert.True(SpinWait.SpinUntil(() => output.File!.ToString()!.EndsWith('\n'), TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "wrote /nowhere/a" }, Lines(output).Select(TextOf));
    }

    /// <summary>
    /// Splitting at the line feed leaves a carriage return on Windows, which TextOf trims.
    /// </summary>
    private static string[] Lines(LogOutput output) => output.File!.ToString()!.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A file line without its time.</summary>
    private static string TextOf(string line) => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..].TrimEnd('\r');
}
