/*
 * Checks that the data folder comes from the environment variable, without its trailing slash,
 * until a path is set explicitly.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

/// <summary>The data folder's default; it reads the process's environment, so it runs alone.</summary>
public class DataPathTests
{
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
            // The variable is restored before the reset, so that a default read later follows the
            // old value; a null removes the variable again.
            Environment.SetEnvironmentVariable(DataPath.EnvironmentVariable, old);
            DataPath.Reset();
        }
    }
}
