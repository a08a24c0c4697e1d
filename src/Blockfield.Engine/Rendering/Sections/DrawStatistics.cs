using System.Globalization;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// What a renderer did in one frame, summed over the frame's views. Sections are the 16-high parts
/// of chunk meshes that have triangles (a mesh without sections counts as one section and one
/// chunk); considered = culled by the frustum + culled by occlusion + drawn.
/// </summary>
public readonly record struct DrawStatistics(
    int SectionsConsidered,
    int SectionsCulledByFrustum,
    int SectionsCulledByOcclusion,
    int SectionsDrawn,
    int ChunksConsidered,
    int ChunksCulledByFrustum,
    int ChunksCulledByOcclusion,
    int ChunksDrawn,
    long Triangles,
    int DrawCalls,
    double DrawMilliseconds)
{
    /// <summary>The counts of two views (or frames) together.</summary>
    public static DrawStatistics operator +(DrawStatistics a, DrawStatistics b) => new(
        a.SectionsConsidered + b.SectionsConsidered,
        a.SectionsCulledByFrustum + b.SectionsCulledByFrustum,
        a.SectionsCulledByOcclusion + b.SectionsCulledByOcclusion,
        a.SectionsDrawn + b.SectionsDrawn,
        a.ChunksConsidered + b.ChunksConsidered,
        a.ChunksCulledByFrustum + b.ChunksCulledByFrustum,
        a.ChunksCulledByOcclusion + b.ChunksCulledByOcclusion,
        a.ChunksDrawn + b.ChunksDrawn,
        a.Triangles + b.Triangles,
        a.DrawCalls + b.DrawCalls,
        a.DrawMilliseconds + b.DrawMilliseconds);

    /// <summary>A short line for an overlay: drawn/considered sections and chunks, triangles, calls and draw time.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"sections {SectionsDrawn}/{SectionsConsidered} (frustum {SectionsCulledByFrustum}, occlusion {SectionsCulledByOcclusion}) chunks {ChunksDrawn}/{ChunksConsidered} triangles {Triangles} calls {DrawCalls} draw {DrawMilliseconds:0.0} ms");
}
