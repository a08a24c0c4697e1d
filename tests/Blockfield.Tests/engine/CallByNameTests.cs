/*
 * Covers calling component methods by a name given as text, the way an outside host reaches a
 * scene object. CallByName returns how many methods it called, and the nested components record
 * what reached them. The names are matched at run time, so renaming a nested method means changing
 * the strings too.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class CallByNameTests
{
    private readonly SceneObject target = Host.CreateHeadless().ActiveScene.CreateObject("bridge");

    [Fact]
    public void EveryComponentWithTheMethodIsCalledWithTheArgumentWhenItTakesOne()
    {
        var withArgument = target.AddComponent<Listener>();
        var withoutArgument = target.AddComponent<QuietListener>();
        target.AddComponent<MeshHolder>();

        // The private one-argument method and the public parameterless one both answer to this
        // name, while the third component adds nothing to the count, hence 2.
        int called = target.CallByName("setEmail", "888");

        Assert.Equal(2, called);
        Assert.Equal(new[] { "888" }, withArgument.received);
        Assert.Equal(1, withoutArgument.calls);
    }

    [Fact]
    public void NoMatchingMethodCallsNothingAndAFailureReachesTheCallerUnwrapped()
    {
        var listener = target.AddComponent<Listener>();
        Assert.Equal(0, target.CallByName("unknown", "x"));
        // A string does not fit the int parameter, so the method counts as no match: the result is
        // 0 and nothing is thrown.
        Assert.Equal(0, target.CallByName("setLevel", "not a number"));
        Assert.Equal(1, target.CallByName("setLevel", 3));
        Assert.Equal(3, listener.level);
        // Assert.Throws accepts only the exact type, so an exception still wrapped by reflection
        // would fail here.
        Assert.Throws<InvalidOperationException>(() => target.CallByName("fail"));
    }

    private sealed class Listener : Component
    {
        public readonly List<string> received = new();
        public int level;

#pragma warning disable IDE1006 // Named as the host calls them.
        private void setEmail(string value) => received.Add(value);

        private void setLevel(int value) => level = value;

        private void fail() => throw new InvalidOperationException("callback failed");
#pragma warning restore IDE1006
    }

    private sealed class QuietListener : Component
    {
        public int calls;

#pragma warning disable IDE1006 // Named as the host calls it.
        public void setEmail() => calls++;
#pragma warning restore IDE1006
    }
}
