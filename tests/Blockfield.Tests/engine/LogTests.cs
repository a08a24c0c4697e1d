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
