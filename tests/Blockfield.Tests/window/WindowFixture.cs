using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>
/// The one window every window test draws with (raylib has one window per process). Opening it
/// without a display throws, and xunit reports that message on every test of the collection.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Window = RaylibWindow.Open();
    }

    public RaylibWindow Window { get; }

    public BlockRenderer Renderer => Window.Renderer;

    public void Dispose() => Window.Dispose();
}

// One display and raylib's one window: these run one at a time, after the tests that run side by side.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
