using System.Numerics;
using Blockfield.Game.World;
using static Blockfield.Tests.Render.RegionFixture;

namespace Blockfield.Tests.Render;

public class EnclosedFaceTests
{
    [Fact]
    public void OnlyFacesThatLookIntoFoliageAreEnclosed()
    {
        // Two leaves side by side on a stone, in open air.
        ChunkData[,] map = AllAir();
        Set(map, 20, 99, 20, BlockTypes.STONE);
        Set(map, 20, 100, 20, BlockTypes.LEAVES_OAK);
        Set(map, 21, 100, 20, BlockTypes.LEAVES_OAK);
        var mesh = Build(map).mesh;

        ReadOnlySpan<bool> enclosed = mesh.EnclosedTriangles;
        Assert.Equal(mesh.IndexCount / 3, enclosed.Length);
        var found = new List<(Vector3 corner, Vector3 normal)>();
        for (int t = 0; t < enclosed.Length; t += 2)
        {
            Assert.Equal(enclosed[t], enclosed[t + 1]);
            if (enclosed[t])
            {
                int v = mesh.Indices[3 * t];
                found.Add((mesh.Positions[v], mesh.Normals[v]));
            }
        }

        // The first leaf's +x face, the second's -x face and the stone's top: local x 4 and 5, y 99 and 100.
        Assert.Equal(3, found.Count);
        Assert.Contains(found, f => f.normal == Vector3.UnitX && f.corner.X == 5f && f.corner.Y >= 100f);
        Assert.Contains(found, f => f.normal == -Vector3.UnitX && f.corner.X == 5f && f.corner.Y >= 100f);
        Assert.Contains(found, f => f.normal == Vector3.UnitY && f.corner.Y == 100f && f.corner.X is 4f or 5f);
    }
}
