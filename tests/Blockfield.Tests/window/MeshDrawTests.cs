/*
 * Draws small hand-built meshes through the shared block renderer into off-screen targets and
 * judges the pixels read back, and also checks how meshes are uploaded, culled, batched and bound
 * to one thread. The constructor gives the renderer a new atlas and daylight before each test, and
 * Dispose takes the atlas away again. The picture tests pass a draw action to Render, which opens
 * a view, runs the action, closes the view and returns the pixels. Meshes are released once their
 * picture is taken, because the renderer outlives the test.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so a test may change the shared
/// renderer's atlas, lighting or flush limit without disturbing another.
/// </summary>
[Collection(WindowCollection.Name)]
public class MeshDrawTests : IDisposable
{
    private readonly BlockRenderer renderer;
    private readonly GpuTexture atlas;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a test that removes the atlas or
    /// changes the lighting need not restore them.
    /// </summary>
    public MeshDrawTests(WindowFixture fixture)
    {
        renderer = fixture.Renderer;
        // The sides of the five levels are 128, 64, 32, 16 and 8 texels; the last holds one texel
        // for each of the 8 x 8 tiles.
        atlas = renderer.CreateTexture(Pictures.Atlas(), 128, 128, pointFilter: true, mipLevels: 5);
        renderer.SetAtlas(atlas);
        renderer.Lighting = Pictures.Daylight;
    }

    public void Dispose()
    {
        // The renderer lets go of the atlas first, so it never refers to a disposed texture.
        renderer.SetAtlas(null);
        atlas.Dispose();
    }

    /// <summary>
    /// Gives the pixels row by row from the top, so (x, y) is at y * width + x. The view is closed
    /// even when the action throws, as a failed assertion inside it does; otherwise the next test
    /// would start with a view still open.
    /// </summary>
    private Color32[] Render(int width, int height, in CameraView camera, Action draw)
    {
        using RenderTarget target = renderer.CreateRenderTarget(width, height);
        renderer.BeginView(camera, target);
        try
        {
            draw();
        }
        finally
        {
            renderer.EndView();
        }

        return target.ReadPixels();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(7, 7)]
    public void TileCoordinatesSampleTheirAtlasCellTheRightWayUp(int column, int row)
    {
        // The tile fills the 64-pixel picture, so row 8 lies in its upper half and row 56 in its
        // lower half. A tile drawn upside down would swap the two colours.
        Mesh quad = new QuadMesh().Add(0f, 0f, 0f, 1f, 1f, column, row).Build();
        Color32[] pixels = Render(64, 64, Pictures.FacingFront(0.5f, 0.5f, 1f, 1f), () => renderer.DrawMesh(quad, Vector3.Zero));
        renderer.Release(quad);

        Assert.Equal(Pictures.TileColor(column, row, lowerHalf: false), pixels[8 * 64 + 32]);
        Assert.Equal(Pictures.TileColor(column, row, lowerHalf: true), pixels[56 * 64 + 32]);
    }

    [Fact]
    public void FarAwayFacesAverageTheirOwnTileOnly()
    {
        // A face of half a pixel asks for mip level 5, where a 16-pixel tile would be averaged
        // with its neighbours; the atlas's chain stops at level 4, one texel per tile.
        Assert.Equal(5, atlas.MipLevels);
        // One pixel covers one unit here. The face spans 8.25 to 8.75 and so contains only the
        // pixel centre (8.5, 8.5), which is column 8 and, counted from the top, row 7.
        Mesh quad = new QuadMesh().Add(8.25f, 8.25f, 0f, 0.5f, 0.5f, column: 2, row: 3).Build();
        Color32[] pixels = Render(16, 16, Pictures.FacingFront(8f, 8f, 16f, 16f), () => renderer.DrawMesh(quad, Vector3.Zero));
        renderer.Release(quad);

        Color32 upper = Pictures.TileColor(2, 3, lowerHalf: false);
        Color32 lower = Pictures.TileColor(2, 3, lowerHalf: true);
        // Only blue is averaged, which relies on the two halves of a tile having the same red and
        // green. The tolerance of 1 below takes up the rounding.
        var average = new Color32(upper.r, upper.g, (byte)((upper.b + lower.b) / 2), 255);
        Assert.True(Pictures.Near(pixels[7 * 16 + 8], average, 1), $"the far face shows {pixels[7 * 16 + 8]}, its tile averages {average}");
    }

    /// <summary>
    /// A raylib mesh has 16-bit indices, which reach 65,536 vertices at most, so 80,000 need two
    /// parts. The three orders check that the split does not depend on neighbouring triangles using
    /// neighbouring vertices.
    /// </summary>
    [Theory]
    [InlineData("ordered")]
    [InlineData("reversed")]
    [InlineData("scattered")]
    public void MeshOfMoreThan65536VerticesIsDrawnWhole(string order)
    {
        // 200 x 100 unit quads, 80,000 vertices, two pixels per unit.
        var builder = new QuadMesh();
        var red = new Color32(230, 20, 20, 255);
        for (int y = 0; y < 100; y++)
        {
            for (int x = 0; x < 200; x++)
            {
                builder.Add(x, y, 0f, 1f, 1f, column: 0, row: 0, tint: red);
            }
        }

        if (order == "reversed")
        {
            builder.ReverseTriangles();
        }
        else if (order == "scattered")
        {
            builder.ScatterVertices();
        }

        Mesh mesh = builder.Build();
        // A white tile, so the tint alone decides the colour.
        renderer.SetAtlas(null);
        GpuMesh gpu = renderer.Upload(mesh);
        // Read before the release, which disposes the uploaded mesh.
        int parts = gpu.PartCount;
        Color32[] pixels = Render(400, 200, Pictures.FacingFront(100f, 50f, 200f, 100f), () => renderer.DrawMesh(gpu, Vector3.Zero));
        renderer.Release(mesh);
        Pictures.Save("large-mesh-" + order, pixels, 400, 200);

        Assert.Equal(2, parts);
        int redPixels = pixels.Count(p => Pictures.Near(p, red, 2));
        // The quads fill the view exactly, so a single triangle lost in the split would leave
        // pixels that are not red.
        Assert.Equal(pixels.Length, redPixels);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void LightLevelsBrightenInOrderAboveTheFloor(float floor)
    {
        renderer.SetAtlas(null);
        renderer.Lighting = Pictures.Daylight with { MinLightLevel = floor };
        byte[] levels = { 0, 4, 8, 12, 15 };
        var builder = new QuadMesh();
        for (int i = 0; i < levels.Length; i++)
        {
            // Each level gets its own unit quad, side by side in rising order. At 10 pixels per
            // unit, quad i has its middle at column i * 10 + 5, so level 8, at i = 2, is read at
            // column 25.
            builder.Add(i, 0f, 0f, 1f, 1f, light: levels[i]);
        }

        Mesh mesh = builder.Build();
        Color32[] pixels = Render(50, 10, Pictures.FacingFront(2.5f, 0.5f, 5f, 1f), () => renderer.DrawMesh(mesh, Vector3.Zero));
        renderer.Release(mesh);

        int[] brightness = levels.Select((_, i) => (int)pixels[5 * 50 + i * 10 + 5].r).ToArray();
        for (int i = 1; i < brightness.Length; i++)
        {
            Assert.True(brightness[i] > brightness[i - 1], $"level {levels[i]} gives {brightness[i]}, not brighter than level {levels[i - 1]} at {brightness[i - 1]}");
        }

        // The top level reaches full white whatever the floor is. For the lowest level, a floor of
        // 0.3 gives 76 of 255, so 75 to 102 is accepted.
        Assert.Equal(255, brightness[^1]);
        // Unlit is never below the floor, and dark: within a tenth of full brightness above it.
        Assert.InRange(brightness[0], (int)MathF.Floor(floor * 255f) - 1, (int)MathF.Floor(floor * 255f) + 26);
    }

    [Fact]
    public void FogTurnsTheFarEdgeIntoTheSkyBehindIt()
    {
        renderer.SetAtlas(null);
        // The near wall is 10 units from the eye, before the fog starts, and must keep its exact
        // colour. The far one is 45 units away, past the fog's end, and must vanish.
        renderer.Lighting = Pictures.Daylight with { FogStart = 20f, FogEnd = 40f };
        var green = new Color32(40, 200, 40, 255);
        // Two walls seen from z = -10: one near at z = 0, one beyond the fog's end at z = 35.
        Mesh near = new QuadMesh().Add(-1f, -0.5f, 0f, 1f, 1f, tint: green).Build();
        // The near wall fills the left half of the picture and this one the right half, so columns
        // 16 and 48 each see one wall.
        Mesh far = new QuadMesh().Add(0f, -0.5f, 35f, 1f, 1f, tint: green).Build();
        Color32[] pixels = Render(64, 32, Pictures.FacingFront(0f, 0f, 2f, 1f), () =>
        {
            renderer.DrawMesh(near, Vector3.Zero);
            renderer.DrawMesh(far, Vector3.Zero);
        });
        renderer.Release(near);
        renderer.Release(far);
        // An empty view from the same camera gives the sky to compare with, pixel for pixel, so
        // the test needs no sky colour of its own.
        Color32[] sky = Render(64, 32, Pictures.FacingFront(0f, 0f, 2f, 1f), () => { });

        Assert.Equal(green, pixels[16 * 64 + 16]);
        Assert.True(Pictures.Near(pixels[16 * 64 + 48], sky[16 * 64 + 48], 1), $"the far wall shows {pixels[16 * 64 + 48]} where the sky is {sky[16 * 64 + 48]}");
    }

    [Fact]
    public void MeshesOutsideTheFrustumAreCulled()
    {
        Mesh mesh = new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Build();
        CameraView camera = CameraView.Perspective(new Vector3(0.5f, 0.5f, -5f), Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 0.1f, 100f);
        var drawn = new List<bool>();
        Render(32, 32, camera, () =>
        {
            drawn.Add(renderer.DrawMesh(mesh, Vector3.Zero));                  // ahead
            drawn.Add(renderer.DrawMesh(mesh, new Vector3(0f, 0f, -20f)));    // behind the camera
            // At 5 units from the eye a 60 degree view reaches less than 3 units to either side,
            // so 40 is well outside.
            drawn.Add(renderer.DrawMesh(mesh, new Vector3(40f, 0f, 0f)));     // far to the right
            drawn.Add(renderer.DrawMesh(mesh, new Vector3(0f, 0f, 200f)));    // beyond the far plane
            // Checked while the view is still open. The renderer is shared with other tests, so
            // the counts fit only if they cover this view alone.
            Assert.Equal((1, 3), (renderer.MeshesDrawn, renderer.MeshesCulled));
        });
        renderer.Release(mesh);
        Assert.Equal(new[] { true, false, false, false }, drawn);
    }

    [Fact]
    public void ShrunkMeshReusesItsBuffersAndDrawsOnlyItsNewContent()
    {
        renderer.SetAtlas(null);
        var mesh = new Mesh { dynamic = true };
        new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Add(1f, 0f, 0f, 1f, 1f).Build(mesh);
        GpuMesh gpu = renderer.Upload(mesh);
        // The vertex array's id stands for the buffers: if the id is the same after the mesh
        // shrinks, they were reused and not created again.
        uint vao = gpu.Parts[0].mesh.VaoId;
        // Sync tells whether it had to upload; straight after an upload there is nothing new.
        Assert.False(gpu.Sync(mesh));

        new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Build(mesh);
        Assert.True(gpu.Sync(mesh));
        Assert.Equal(vao, gpu.Parts[0].mesh.VaoId);
        // One quad is 4 vertices and 6 indices, though the buffers once held 8 and 12. Drawing by
        // the old counts would bring the removed quad back.
        Assert.Equal((4, 6), (gpu.VertexCount, gpu.IndexCount));

        Color32[] pixels = Render(40, 20, Pictures.FacingFront(1f, 0.5f, 2f, 1f), () => renderer.DrawMesh(gpu, Vector3.Zero));
        Assert.Equal(new Color32(255, 255, 255, 255), pixels[10 * 40 + 10]);
        // Column 30 is the middle of where the second quad was, at 20 pixels per unit.
        Assert.NotEqual(new Color32(255, 255, 255, 255), pixels[10 * 40 + 30]);

        // A mesh emptied altogether is also a change, and leaves a GPU mesh with nothing to draw
        // until the release disposes it.
        mesh.Clear();
        Assert.True(gpu.Sync(mesh));
        Assert.True(gpu.IsEmpty);
        renderer.Release(mesh);
        Assert.True(gpu.IsDisposed);
    }

    [Fact]
    public void DrawingAViewOfManyChunksAllocatesNothing()
    {
        var meshes = new GpuMesh[64];
        Mesh source = new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Add(0f, 1f, 0f, 1f, 1f).Build();
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = renderer.CreateMesh();
            meshes[i].Sync(source);
        }

        using RenderTarget target = renderer.CreateRenderTarget(64, 64);
        CameraView camera = CameraView.Perspective(new Vector3(8f, 8f, -30f), Vector3.UnitZ, Vector3.UnitY, 70f, 1f, 0.1f, 200f);
        // A first pass outside the measurement takes the one-time costs, such as compiling the
        // methods, so that only what a repeated view allocates is counted.
        DrawView(meshes, source, target, camera);
        long before = GC.GetAllocatedBytesForCurrentThread();
        DrawView(meshes, source, target, camera);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (GpuMesh mesh in meshes)
        {
            mesh.Dispose();
        }

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A plain method instead of Render, whose new target, draw action and pixel array would
    /// themselves allocate.
    /// </summary>
    private void DrawView(GpuMesh[] meshes, Mesh source, RenderTarget target, in CameraView camera)
    {
        renderer.BeginView(camera, target);
        for (int i = 0; i < meshes.Length; i++)
        {
            // The source has not changed since the last sync, so this measures the check a view
            // makes for each unchanged mesh.
            meshes[i].Sync(source);
            // Eight to a row, two units apart: mesh 13 goes to (10, 2).
            renderer.DrawMesh(meshes[i], new Vector3(i % 8 * 2f, i / 8 * 2f, 0f));
        }

        renderer.DrawOutlineBox(new Vector3(3f, 3f, -1f), new Vector3(4f, 4f, 0f), new Color32(16, 16, 16, 255));
        renderer.EndView();
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void ChunkMeshesInTheCompactFormLookAsInTheFullOne(float shift, bool packs)
    {
        // Tiles, tints and light levels that vary from quad to quad, up to
        // the top of the world and across the whole chunk, at whole-number corners (moved by
        // shift, which rules the compact form out).
        QuadMesh Quads()
        {
            // A new builder for each call gives both meshes the same quads without sharing any
            // data.
            var quads = new QuadMesh();
            for (int i = 0; i < 16; i++)
            {
                var tint = new Color32((byte)(40 + 13 * i), (byte)(250 - 11 * i), (byte)(90 + 7 * i), 255);
                // Quad 5, for example, has its corner at y 253 and z 2, is 2 high, shows tile (5,
                // 7) and has light level 10.
                quads.Add(i + shift, 248 + (i % 8), i % 3, 1f, 1f + (i % 2), column: i % 8, row: (i * 3) % 8, tint: tint, light: (byte)(15 - i % 9));
            }

            return quads;
        }

        // Only this mesh has Connectivity, and it should be packed when its corners are whole
        // numbers. The plain mesh stays in the full form and is the reference picture.
        Mesh sectioned = Quads().Build(new Mesh { name = "Sectioned", Connectivity = new SectionConnectivity(16, 16) });
        Mesh plain = Quads().Build();
        CameraView camera = Pictures.FacingFront(8.5f, 252f, 17f, 9f);

        Color32[] Draw(Mesh mesh) => Render(136, 72, camera, () =>
        {
            renderer.BeginBatch();
            renderer.DrawCulled(renderer.Upload(mesh), Vector3.Zero, sectionMask: 0xFFFF);
            renderer.EndBatch();
        });

        Color32[] compact = Draw(sectioned);
        bool packed = renderer.Upload(sectioned).IsPacked;
        Color32[] full = Draw(plain);
        bool plainPacked = renderer.Upload(plain).IsPacked;
        renderer.Release(sectioned);
        renderer.Release(plain);
        Pictures.Save("compact-" + packs, compact, 136, 72);

        Assert.Equal(packs, packed);
        Assert.False(plainPacked);
        // Two blank pictures would also match, so the quads must be seen before the comparison
        // means anything.
        Assert.True(compact.Distinct().Count() > 16, "the quads show");
        for (int i = 0; i < full.Length; i++)
        {
            Assert.True(Pictures.Near(compact[i], full[i], 1), $"pixel {i}: {compact[i]} against {full[i]}");
        }
    }

    [Fact]
    public void FlushingPartWayThroughABatchLeavesThePictureAsItIs()
    {
        // Overlapping tiles at several depths, drawn far to near so that a later draw must be
        // tested against the depth an earlier, already flushed one left.
        var meshes = new List<Mesh>();
        for (int i = 0; i < 6; i++)
        {
            // As i grows the first quad comes nearer, from z 6 to 1, while the second recedes,
            // from 0.5 to 5.5. Later meshes therefore have to cover some earlier ones and be
            // hidden by others.
            meshes.Add(new QuadMesh().Add(i * 3f, i * 2f, 6f - i, 10f, 8f, column: i, row: 7 - i).Add(20f - i * 3f, i * 2f, i + 0.5f, 6f, 10f, column: 7 - i, row: i).Build());
        }

        Color32[] Draw(int flushTriangles)
        {
            renderer.FlushTriangles = flushTriangles;
            try
            {
                return Render(128, 96, Pictures.FacingFront(13f, 9f, 32f, 24f), () =>
                {
                    renderer.BeginBatch();
                    foreach (Mesh mesh in meshes)
                    {
                        renderer.DrawCulled(renderer.Upload(mesh), Vector3.Zero, sectionMask: 1);
                    }

                    renderer.EndBatch();
                });
            }
            finally
            {
                // The limit belongs to the shared renderer and would otherwise stay in force for
                // later tests.
                renderer.FlushTriangles = BlockRenderer.DefaultFlushTriangles;
            }
        }

        Color32[] unflushed = Draw(0);
        // Read before the next draw, which counts its own flushes.
        int unflushedCount = renderer.Flushes;
        Color32[] flushed = Draw(2);
        int flushedCount = renderer.Flushes;
        foreach (Mesh mesh in meshes)
        {
            renderer.Release(mesh);
        }

        Assert.Equal(0, unflushedCount);
        // Each mesh has two quads, so four triangles, which exceeds the limit of 2 every time: one
        // flush per mesh, six in all.
        Assert.Equal(meshes.Count, flushedCount);
        Assert.Equal(unflushed, flushed);
        Assert.True(unflushed.Distinct().Count() > 6, "the picture shows the tiles");
    }

    [Fact]
    public void IndicesLeftOverFromALargerMeshAreRefusedNotRead()
    {
        // Shrinking the vertices without new indices leaves indices 4..7 pointing past the end.
        Mesh mesh = new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Add(1f, 0f, 0f, 1f, 1f).Build();
        mesh.SetVertices(new Vector3[4]);
        mesh.SetUvs(new Vector2[4]);
        mesh.SetNormals(new Vector3[4]);
        // All four vertex arrays shrink together, so their lengths agree and only the indices are
        // wrong.
        mesh.SetColors(new Color32[4]);
        using GpuMesh gpu = renderer.CreateMesh();

        Assert.Throws<InvalidOperationException>(() => gpu.Sync(mesh));
    }

    [Fact]
    public void GpuWorkFromAnotherThreadIsRefused()
    {
        // Created and later disposed on the test's own thread, so the sync is the only call on
        // this mesh made from the wrong one.
        GpuMesh mesh = renderer.CreateMesh();
        Mesh source = new QuadMesh().Add(0f, 0f, 0f, 1f, 1f).Build();
        Exception? createError = OnOtherThread(() => renderer.CreateMesh());
        Exception? syncError = OnOtherThread(() => mesh.Sync(source));
        mesh.Dispose();

        Assert.IsType<InvalidOperationException>(createError);
        Assert.IsType<InvalidOperationException>(syncError);

        // A plain thread, so the test itself never leaves the thread that owns the window.
        static Exception? OnOtherThread(Action action)
        {
            Exception? error = null;
            // The exception is caught inside the thread, since one left unhandled there would end
            // the test process. Join makes sure it is set before it is returned.
            var thread = new Thread(() => error = Record.Exception(action));
            thread.Start();
            thread.Join();
            return error;
        }
    }

    [Fact]
    public void HighlightOutlinesTheCellInDark()
    {
        renderer.SetAtlas(null);
        // A white wall at z = 0 and the highlighted cell in front of it, seen straight on: the
        // outline is the cell's square, its inside and the wall around it stay white.
        Mesh wall = new QuadMesh().Add(-2f, -2f, 0f, 5f, 5f).Build();
        var white = new Color32(255, 255, 255, 255);
        Color32[] without = Render(100, 100, Pictures.FacingFront(0.5f, 0.5f, 5f, 5f), () => renderer.DrawMesh(wall, Vector3.Zero));
        Color32[] with = Render(100, 100, Pictures.FacingFront(0.5f, 0.5f, 5f, 5f), () =>
        {
            renderer.DrawMesh(wall, Vector3.Zero);
            // The box is 0.002 larger than the cell on each side, so its edges do not coincide
            // with the cell's own.
            renderer.DrawOutlineBox(new Vector3(-0.002f, -0.002f, -1.002f), new Vector3(1.002f, 1.002f, 0.002f), new Color32(16, 16, 16, 255));
        });
        renderer.Release(wall);
        Pictures.Save("highlight", with, 100, 100);

        Assert.All(without, p => Assert.Equal(white, p));
        // The cell spans pixels 40..60 in both directions (20 pixels per unit).
        Assert.True(Luma(with, 50, 40) < 100_000 || Luma(with, 50, 39) < 100_000 || Luma(with, 50, 41) < 100_000, "no dark line on the cell's top edge");
        // The edge falls on the border between two pixels, so the line may land on either side of
        // it; three columns are tried.
        Assert.True(Luma(with, 40, 50) < 100_000 || Luma(with, 39, 50) < 100_000 || Luma(with, 41, 50) < 100_000, "no dark line on the cell's left edge");
        Assert.Equal(white, with[50 * 100 + 50]);
        Assert.Equal(white, with[20 * 100 + 20]);
        int dark = with.Count(p => Pictures.Luma(p) < 100_000);
        // A line one pixel wide around a 20-pixel square is about 80 pixels. The range leaves room
        // for small gaps and thicker lines.
        Assert.InRange(dark, 60, 400);

        static int Luma(Color32[] pixels, int x, int y) => Pictures.Luma(pixels[y * 100 + x]);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(12)]
    public void TheBlockOutlineShowsOnBrightAndDarkBlocksAlike(byte wallGrey)
    {
        renderer.SetAtlas(null);
        var grey = new Color32(wallGrey, wallGrey, wallGrey, 255);
        Mesh wall = new QuadMesh().Add(-2f, -2f, 0f, 5f, 5f, tint: grey).Build();
        var cell = new Int3(0, 0, -1);
        // The outline comes from the game's own BlockHighlight, so its real colours and size are
        // tested, not values chosen here.
        OutlineBox outline = Blockfield.Game.Player.BlockHighlight.OutlineOf(cell);
        Color32[] with = Render(100, 100, Pictures.FacingFront(0.5f, 0.5f, 5f, 5f), () =>
        {
            renderer.DrawMesh(wall, Vector3.Zero);
            renderer.DrawOutline(outline);
        });
        renderer.Release(wall);
        Pictures.Save($"outline-on-{wallGrey}", with, 100, 100);

        // Along the cell's left edge (pixel column 40, 20 pixels per unit), some pixel stands out
        // clearly from the wall, darker on the bright wall and lighter on the dark one.
        int wallLuma = Pictures.Luma(grey);
        int strongest = 0;
        for (int x = 36; x <= 44; x++)
        {
            // The absolute difference counts a darker and a lighter line alike, so one check
            // serves both walls.
            strongest = Math.Max(strongest, Math.Abs(Pictures.Luma(with[(50 * 100) + x]) - wallLuma));
        }

        // The limit is the luma of a mid grey, on the same scale as the differences, so a faint
        // line does not pass.
        Assert.True(strongest > Pictures.Luma(new Color32(120, 120, 120, 255)), $"on a wall of grey {wallGrey} the outline differs from the wall by only {strongest}");
    }
}
