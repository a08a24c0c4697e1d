using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

public class FrustumTests
{
    // A camera at the origin looking along +z, 90 degrees wide, seeing from 0.1 to 100.
    private static readonly Frustum View = new(ViewMatrices.Look(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * ViewMatrices.Perspective(90f, 1f, 0.1f, 100f));

    [Theory]
    [InlineData(-1f, -1f, 5f, true)]     // straight ahead
    [InlineData(-1f, -1f, -8f, false)]   // behind
    [InlineData(20f, -1f, 5f, false)]    // right of the 45-degree edge
    [InlineData(-30f, -1f, 5f, false)]   // left of it
    [InlineData(-1f, 10f, 5f, false)]    // above
    [InlineData(-1f, -1f, 150f, false)]  // beyond the far plane
    [InlineData(4f, -1f, 5f, true)]      // straddles the right edge
    [InlineData(-1f, -1f, 99.5f, true)]  // straddles the far plane
    [InlineData(-1f, -1f, -1f, true)]    // around the camera itself
    public void BoxIsInsideUnlessWhollyBeyondOnePlane(float x, float y, float z, bool inside)
    {
        var min = new Vector3(x, y, z);
        Assert.Equal(inside, View.Intersects(min, min + new Vector3(2f)));
    }

    [Fact]
    public void LookKeepsPlusXOnTheRightOfAPlusZCamera()
    {
        Matrix4x4 view = ViewMatrices.Look(new Vector3(0f, 0f, -5f), Vector3.UnitZ, Vector3.UnitY);
        Vector3 right = Vector3.Transform(new Vector3(1f, 0f, 0f), view);
        Vector3 ahead = Vector3.Transform(new Vector3(0f, 0f, 0f), view);
        Assert.True(right.X > 0f);
        Assert.Equal(-5f, ahead.Z, 5);
    }
}
