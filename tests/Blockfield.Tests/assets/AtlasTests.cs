using System.Runtime.CompilerServices;
using Blockfield.Game.Render;
using StbImageSharp;

namespace Blockfield.Tests.Assets;

/// <summary>
/// The committed atlas against the texture table: a face that points at an empty, flat or
/// borrowed tile would show up in the world as a hole or as the wrong block.
/// </summary>
public class AtlasTests
{
    private const int TILE = 16;
    private const int TILES = 8;

    private static readonly ImageResult atlas = Load();

    private static ImageResult Load([CallerFilePath] string thisFile = "")
    {
        // The test runs from a build folder that may live anywhere; the source file knows where the repository is.
        string root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
        string path = Path.Combine(root, "assets", "Resources", "Textures", "atlas.png");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static IEnumerable<(string side, TextureMapper.TextureMap.Face face)> Sides(TextureMapper.TextureMap map)
    {
        yield return ("front", map.front);
        yield return ("back", map.back);
        yield return ("left", map.left);
        yield return ("right", map.right);
        yield return ("top", map.top);
        yield return ("bottom", map.bottom);
    }

    /// <summary>The tile's pixels, row by row from its top; tile rows count down from the top edge of the image.</summary>
    private static uint[] TilePixels(int column, int row)
    {
        var pixels = new uint[TILE * TILE];
        for (int y = 0; y < TILE; y++)
        {
            for (int x = 0; x < TILE; x++)
            {
                pixels[y * TILE + x] = BitConverter.ToUInt32(atlas.Data, ((row * TILE + y) * atlas.Width + column * TILE + x) * 4);
            }
        }

        return pixels;
    }

    [Fact]
    public void AtlasIsAnEightByEightGridOfSixteenPixelTiles()
    {
        Assert.Equal(TILES * TILE, atlas.Width);
        Assert.Equal(TILES * TILE, atlas.Height);
    }

    [Fact]
    public void EveryMappedFaceShowsAnOpaqueTexturedTile()
    {
        var faults = new List<string>();
        foreach (var (id, map) in new TextureMapper().map)
        {
            foreach (var (side, face) in Sides(map))
            {
                uint[] pixels = TilePixels((int)face.tl.X, (int)face.tl.Y);
                if (pixels.Any(p => p >> 24 != 255))
                {
                    faults.Add($"block {id} {side}: tile {face.tl} has transparent pixels");
                }
                else if (pixels.Distinct().Count() < 16)
                {
                    faults.Add($"block {id} {side}: tile {face.tl} is nearly flat");
                }
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void DistinctTilePositionsHoldDistinctImages()
    {
        var positions = new TextureMapper().map.Values
            .SelectMany(m => Sides(m).Select(s => ((int)s.face.tl.X, (int)s.face.tl.Y)))
            .Distinct()
            .ToList();
        var seen = new Dictionary<string, (int, int)>();
        var duplicates = new List<string>();
        foreach (var (column, row) in positions)
        {
            string key = string.Join(',', TilePixels(column, row));
            if (seen.TryGetValue(key, out var first))
            {
                duplicates.Add($"tile ({column}, {row}) repeats tile {first}");
            }
            else
            {
                seen[key] = (column, row);
            }
        }
        Assert.Empty(duplicates);
    }
}
