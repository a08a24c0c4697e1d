/*
 * Checks that log captures nest and work with logging off, that console output goes just to the
 * writers handed over, and that the data path follows an environment variable until it is set
 * explicitly. These settings are static or belong to the process, so the tests that change the
 * console or the path put them back in a finally block.
 */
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
        // The inner capture takes nothing away from the outer one: "two" reaches both, while
        // "before" came too early for either.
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
            // With both writers null a message goes nowhere and nothing throws, even though
            // logging is on.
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
    public void DataPathFollowsEnvironmentAndExplicitSetting()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bf-datapath-" + Guid.NewGuid().ToString("N"));
        string? old = Environment.GetEnvironmentVariable(DataPath.EnvironmentVariable);
        try
        {
            // The trailing slash is there to be trimmed, since the path read back must equal the
            // bare directory.
            Environment.SetEnvironmentVariable(DataPath.EnvironmentVariable, dir + "/");
            // The path is forgotten here so that the next read takes the variable just set.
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
