using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class LogTests
{
    [Fact]
    public void CaptureRecordsOnlyWhileOpenAndNests()
    {
        Log.Enabled = false;
        Log.Message("before");
        using var outer = Log.Capture();
        Log.Warning("one");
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
        bool enabled = Log.Enabled;
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            Log.Enabled = true;
            Log.UseConsole(output, error);
            Log.Message("hello");
            Log.Warning("careful");
            Log.Error("broken");
            Log.Enabled = false;
            Log.Message("quiet");
            Log.Enabled = true;
            Log.UseConsole(null, null);
            Log.Message("nowhere");
        }
        finally
        {
            Log.UseConsole(null, null);
            Log.Enabled = enabled;
        }

        Assert.Equal("hello" + Environment.NewLine, output.ToString());
        Assert.Equal("Warning: careful" + Environment.NewLine + "Error: broken" + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRunAndTakesWarningsWithTheirTimeAlsoWhenTheLogIsOff()
    {
        string dir = Directory.CreateTempSubdirectory("bf-log-").FullName;
        bool enabled = Log.Enabled;
        TextWriter? file = Log.File;
        try
        {
            File.WriteAllText(dir + "/" + LogFile.FILE_NAME, "the run before\n");
            using (StreamWriter log = LogFile.Open(dir))
            {
                Log.File = log;
                Log.Enabled = true;
                Log.Message("shown while on");
                Log.Enabled = false;
                Log.Message("not kept while off");
                Log.Warning("kept while off");
                Log.Error("also kept");
                Log.File = file;
            }

            Assert.Equal("the run before\n", File.ReadAllText(dir + "/" + LogFile.PREVIOUS_FILE_NAME));
            string[] lines = File.ReadAllLines(dir + "/" + LogFile.FILE_NAME);
            string Find(string text) => Assert.Single(lines, l => l.EndsWith(text, StringComparison.Ordinal));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z shown while on$", Find("shown while on"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z Warning: kept while off$", Find("kept while off"));
            Assert.Matches(@"Z Error: also kept$", Find("also kept"));
            Assert.DoesNotContain(lines, l => l.Contains("not kept while off", StringComparison.Ordinal));
        }
        finally
        {
            Log.File = file;
            Log.Enabled = enabled;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void DataPathFollowsEnvironmentAndExplicitSetting()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bf-datapath-" + Guid.NewGuid().ToString("N"));
        string? old = Environment.GetEnvironmentVariable(DataPath.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataPath.EnvironmentVariable, dir + "/");
            DataPath.Reset();
            Assert.Equal(dir, DataPath.Persistent);
            DataPath.Persistent = dir + "/other";
            Assert.Equal(dir + "/other", DataPath.Persistent);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPath.EnvironmentVariable, old);
            DataPath.Reset();
        }
    }
}
