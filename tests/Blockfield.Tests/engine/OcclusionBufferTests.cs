using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class OcclusionBufferTests
{
    // An eye at the origin looking along +z; the walls stand 10 to 11 ahead.
    private static readonly Matrix4x4 View =
        ViewMatrices.Look(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * ViewMatrices.Perspective(90f, 16f / 9f, 0.1f, 1000f);

    private static readonly (Vector3 min, Vector3 max) WideWall = (new(-30, -30, 10), new(30, 2, 11));

    public static TheoryData<string, float[], float[], bool> Cases => new()
    {
        // name, occludee min, occludee max, hidden
        { "straight behind the wall", [-1, -1, 20], [1, 1, 21], true },
        { "far off to the side, still behind it", [12, -5, 20], [14, -3, 21], true },
        { "high enough to show over the top", [-1, 5, 20], [1, 6, 21], false },
        { "reaching just over the top", [-1, 0, 20], [1, 4.5f, 21], false },
        { "in front of the wall", [-1, -1, 5], [1, 1, 6], false },
        { "from in front of the wall to behind it", [-1, -1, 9], [1, 1, 30], false },
        { "touching the wall's back face", [-1, -1, 11], [1, 1, 12], false },
        { "round the eye", [-1, -1, -1], [1, 1, 1], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWallHidesOnlyWhatLiesWhollyBehindIt(string name, float[] min, float[] max, bool hidden)
    {
        var buffer = new OcclusionBuffer(256, 144);
        buffer.Begin(View);
        Assert.True(buffer.AddOccluder(WideWall.min, WideWall.max));
        Assert.True(hidden == buffer.IsHidden(new Vector3(min), new Vector3(max)), name);
    }

    [Theory]
    [InlineData(1f)]     // a block wide: cells wholly inside the gap stay empty
    [InlineData(0.01f)]  // far narrower than a cell: the cells across it belong wholly to neither wall
    public void NothingShowingThroughAGapBetweenTwoWallsIsHidden(float gap)
    {
        var buffer = new OcclusionBuffer(256, 144);
        buffer.Begin(View);
        Assert.True(buffer.AddOccluder(new Vector3(-30, -30, 10), new Vector3(-gap / 2, 30, 11)));
        Assert.True(buffer.AddOccluder(new Vector3(gap / 2, -30, 10), new Vector3(30, 30, 11)));

        Assert.False(buffer.IsHidden(new Vector3(-0.1f, -1, 40), new Vector3(0.1f, 1, 41)));
        Assert.True(buffer.IsHidden(new Vector3(-6, -1, 40), new Vector3(-4, 1, 41)));
        Assert.True(buffer.IsHidden(new Vector3(4, -1, 40), new Vector3(6, 1, 41)));
    }

    [Fact]
    public void BoxesTheViewCannotUseHideNothing()
    {
        var buffer = new OcclusionBuffer(256, 144);
        var behind = (min: new Vector3(-1, -1, 20), max: new Vector3(1, 1, 21));

        // Reaching nearer than the near plane: the faces there are cut away, so one can see in.
        buffer.Begin(View);
        Assert.False(buffer.AddOccluder(new Vector3(-30, -30, 0.05f), new Vector3(30, 30, 11)));
        Assert.False(buffer.IsHidden(behind.min, behind.max));

        // Behind the eye, empty, or outside the view.
        Assert.False(buffer.AddOccluder(new Vector3(-30, -30, -11), new Vector3(30, 30, -10)));
        Assert.False(buffer.AddOccluder(new Vector3(-30, -30, 10), new Vector3(30, -30, 11)));
        Assert.False(buffer.AddOccluder(new Vector3(500, -1, 10), new Vector3(502, 1, 11)));
        Assert.False(buffer.IsHidden(behind.min, behind.max));
        Assert.Equal(0, buffer.Occluders);

        // A view without perspective has no depth to go by.
        buffer.Begin(ViewMatrices.Look(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * ViewMatrices.Orthographic(40f, 30f, 0.1f, 100f));
        Assert.False(buffer.IsActive);
        Assert.False(buffer.AddOccluder(WideWall.min, WideWall.max));
        Assert.False(buffer.IsHidden(behind.min, behind.max));

        // A new view forgets the last one's walls.
        buffer.Begin(View);
        Assert.True(buffer.AddOccluder(WideWall.min, WideWall.max));
        Assert.True(buffer.IsHidden(behind.min, behind.max));
        buffer.Begin(View);
        Assert.False(buffer.IsHidden(behind.min, behind.max));
    }

    [Fact]
    public void AWallSeenAtASlantHidesByItsFarthestCorner()
    {
        // A wall running away from the eye on the right, from 5 to 40 ahead. Both boxes lie behind
        // it; the one nearer than its far end is kept, as the wall's depth is taken as that end's.
        var buffer = new OcclusionBuffer(256, 144);
        buffer.Begin(View);
        Assert.True(buffer.AddOccluder(new Vector3(3, -30, 5), new Vector3(4, 30, 40)));
        Assert.False(buffer.IsHidden(new Vector3(10, -1, 20), new Vector3(11, 1, 21)));
        Assert.True(buffer.IsHidden(new Vector3(10, -1, 41), new Vector3(11, 1, 42)));
    }
}
