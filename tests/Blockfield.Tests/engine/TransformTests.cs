/*
 * Fixes the conventions of Transform: which way positive angles turn, how a child's pose follows
 * from its parent's, and what changes when the parent is replaced. Tests set a pose through one
 * property and read it back through another, so local values, world values and axes have to agree.
 * Objects come from the scene of a headless host, and vectors are compared by distance because
 * rotations bring rounding.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class TransformTests
{
    private const float EPSILON = 1e-4f;

    private readonly Scene scene = Host.CreateHeadless().ActiveScene;

    /// <summary>
    /// +Z is forward, +X right and +Y up. A positive turn about Y takes forward to the right, one
    /// about X tips it downwards, and one about Z lifts the right axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Directions => new()
    {
        // euler degrees, forward, right
        { new Vector3(0, 0, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new Vector3(0, -90, 0), -Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(90, 0, 0), -Vector3.UnitY, Vector3.UnitX },
        { new Vector3(-90, 0, 0), Vector3.UnitY, Vector3.UnitX },
        { new Vector3(0, 0, 90), Vector3.UnitZ, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void EulerAnglesTurnTheAxesAsTheWorldExpects(Vector3 euler, Vector3 forward, Vector3 right)
    {
        var t = scene.CreateObject("t").Transform;
        t.EulerAngles = euler;
        AssertNear(forward, t.Forward);
        AssertNear(right, t.Right);
        // The order matters in these axes: forward Z cross right X gives up Y, and the reverse
        // would point down.
        AssertNear(Vector3.Cross(t.Forward, t.Right), t.Up);
    }

    /// <summary>
    /// The 89.99 row stays just short of 90 degrees of pitch, where yaw and roll turn about the
    /// same axis and can no longer be told apart. The tolerance is 0.01 degrees.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 200f, 0f)]
    [InlineData(89.99f, 359f, 1f)]
    [InlineData(0f, 0f, -170f)]
    public void EulerAnglesComeBackAsTheSameRotationWrappedIntoAFullTurn(float x, float y, float z)
    {
        var rotation = Angles.FromEuler(x, y, z);
        var back = Angles.ToEuler(rotation);

        Assert.Equal(Angles.Wrap(x), back.X, EPSILON * 100);
        Assert.Equal(Angles.Wrap(y), back.Y, EPSILON * 100);
        Assert.Equal(Angles.Wrap(z), back.Z, EPSILON * 100);
    }

    [Fact]
    public void ChildFollowsItsParentsPositionRotationAndScale()
    {
        var parent = scene.CreateObject("parent").Transform;
        var child = scene.CreateObject("child", parent).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local offset of 1 along Z is doubled by the scale, turned onto +X by the yaw, then
        // added to the parent's 10, which gives 12.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);
        AssertNear(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Setting a world position runs the same steps backwards: 4 above the parent, divided by
        // the scale 2, is a local height of 2.
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldPoseOrTheLocalValues(bool keepWorldPose)
    {
        var parent = scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(0, 5, 0);
        parent.EulerAngles = new Vector3(0, 180, 0);
        var t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 0, 0);

        t.SetParent(parent, keepWorldPose);

        if (keepWorldPose)
        {
            AssertNear(new Vector3(1, 0, 0), t.Position);
            AssertNear(Vector3.UnitZ, t.Forward);
        }
        else
        {
            // The local (1, 0, 0) is kept and read anew under the parent: the half turn makes it
            // (-1, 0, 0), and the parent's height adds 5.
            AssertNear(new Vector3(-1, 5, 0), t.Position);
            AssertNear(-Vector3.UnitZ, t.Forward);
        }

        Assert.DoesNotContain(t.Owner, scene.RootObjects);
        t.SetParent(null);
        Assert.Contains(t.Owner, scene.RootObjects);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        // Since b already hangs under a, this would close a loop, and any walk up the parents
        // would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDeactivatesTheChild()
    {
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        var t = scene.CreateObject("t");
        t.Transform.SetParent(hidden.Transform);
        // IsActive takes the ancestors into account, while IsActiveSelf is the object's own flag
        // and is not touched by the new parent.
        Assert.False(t.IsActive);
        Assert.True(t.IsActiveSelf);
    }

    [Fact]
    public void RotateTurnsAboutLocalOrWorldAxes()
    {
        var t = scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90f);
        // After the yaw the object's own right axis is -Z, and turning about it tips forward from
        // +X to straight down.
        AssertNear(-Vector3.UnitY, t.Forward);

        var w = scene.CreateObject("w").Transform;
        w.EulerAngles = new Vector3(0, 90, 0);
        w.Rotate(Vector3.UnitX, 90f, worldAxis: true);
        // Forward already lies along the world X axis, so the turn leaves it alone and carries
        // right from -Z to +Y.
        AssertNear(Vector3.UnitX, w.Forward);
        AssertNear(Vector3.UnitY, w.Right);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // A NaN component makes the comparison false, so it fails the test too.
        Assert.True(Vector3.Distance(expected, actual) < EPSILON, $"Expected {expected}, got {actual}");
    }
}
