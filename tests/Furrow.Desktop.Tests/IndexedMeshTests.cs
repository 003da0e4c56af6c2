using System.Numerics;
using Furrow.Desktop.Rendering;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A static batch's merged meshes keep each part's triangles in one run of indices, so a part that hides is
/// collapsed in place and restored when it shows again, without building the batch again.
/// </summary>
public class IndexedMeshTests
{
    /// <summary>Boxes laid out in a row, one piece each; sizes of 0 leave a piece without triangles.</summary>
    private static (MeshData Data, int[] Pieces) Boxes(params int[] boxesPerPiece)
    {
        var data = new MeshData();
        var box = PrimitiveMeshes.Box();
        var pieces = new int[boxesPerPiece.Length];
        int n = 0;
        for (int p = 0; p < boxesPerPiece.Length; p++)
        {
            for (int k = 0; k < boxesPerPiece[p]; k++, n++)
                for (int v = 0; v < box.VertexCount; v++)
                {
                    data.Positions.Add(box.Positions[v] + new Vector3(n * 2f, 0, 0));
                    data.Normals.Add(box.Normals[v]);
                    data.Uvs.Add(box.Uvs[v]);
                }
            pieces[p] = boxesPerPiece[p] * box.VertexCount;
        }
        return (data, pieces);
    }

    /// <summary>The corners of the triangles in one run, read back through the indices.</summary>
    private static List<Vector3> Corners(List<IndexedMesh> meshes, IndexRange r) =>
        meshes[r.Mesh].Indices.AsSpan(r.First, r.Count).ToArray().Select(i => meshes[r.Mesh].Positions[i]).ToList();

    public static TheoryData<string, int[]> Layouts => new()
    {
        { "one mesh", new[] { 1, 3, 2, 5 } },
        // 3,600 boxes of 24 distinct corners: past 65,535 vertices, so the batch needs two meshes.
        { "several meshes", Enumerable.Repeat(9, 400).ToArray() },
        { "pieces without triangles", new[] { 0, 2, 0, 0, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_piece_lies_whole_in_one_mesh_in_its_own_run_of_indices(string layout, int[] boxes)
    {
        var (data, pieceVertices) = Boxes(boxes);
        var ranges = new IndexRange[pieceVertices.Length];
        var meshes = IndexedMesh.Build(data, pieceVertices, ranges);

        Assert.All(meshes, m => Assert.True(m.Positions.Length <= ushort.MaxValue, layout));
        if (layout == "several meshes") Assert.True(meshes.Count > 1);
        int start = 0;
        for (int p = 0; p < ranges.Length; p++)
        {
            var r = ranges[p];
            Assert.Equal(pieceVertices[p], r.Count);
            if (r.Count > 0)
            {
                Assert.InRange(r.Mesh, 0, meshes.Count - 1);
                Assert.Equal(data.Positions.GetRange(start, pieceVertices[p]), Corners(meshes, r));
            }
            start += pieceVertices[p];
        }
        // The runs of one mesh follow each other without a gap and cover all its indices.
        foreach (var group in ranges.Where(r => r.Count > 0).GroupBy(r => r.Mesh))
        {
            int at = 0;
            foreach (var r in group) { Assert.Equal(at, r.First); at += r.Count; }
            Assert.Equal(meshes[group.Key].Indices.Length, at);
        }
    }

    [Fact]
    public void A_hidden_piece_draws_nothing_and_shows_again_as_it_was_while_the_others_stay_as_they_are()
    {
        var (data, pieceVertices) = Boxes(2, 1, 3);
        var ranges = new IndexRange[3];
        var meshes = IndexedMesh.Build(data, pieceVertices, ranges);
        var built = meshes[0].Indices.ToArray();
        var live = meshes[0].Indices;

        var hidden = ranges[1];
        IndexedMesh.Rewrite(live.AsSpan(hidden.First, hidden.Count), built.AsSpan(hidden.First, hidden.Count), drawn: false);
        var corners = Corners(meshes, hidden);
        for (int t = 0; t < corners.Count; t += 3)
            Assert.Equal(0f, Vector3.Cross(corners[t + 1] - corners[t], corners[t + 2] - corners[t]).Length());
        Assert.Equal(built.AsSpan(ranges[0].First, ranges[0].Count).ToArray(), live.AsSpan(ranges[0].First, ranges[0].Count).ToArray());
        Assert.Equal(built.AsSpan(ranges[2].First, ranges[2].Count).ToArray(), live.AsSpan(ranges[2].First, ranges[2].Count).ToArray());

        IndexedMesh.Rewrite(live.AsSpan(hidden.First, hidden.Count), built.AsSpan(hidden.First, hidden.Count), drawn: true);
        Assert.Equal(built, live);
    }

    [Fact]
    public void A_piece_too_large_for_one_mesh_is_marked_split_so_the_batch_is_built_again_instead()
    {
        // 3,000 boxes in one piece: more corners than one mesh holds.
        var (data, pieceVertices) = Boxes(1, 3000, 1);
        var ranges = new IndexRange[3];
        var meshes = IndexedMesh.Build(data, pieceVertices, ranges);
        Assert.True(meshes.Count > 1);
        Assert.Equal(-1, ranges[1].Mesh);
        Assert.True(ranges[0].Mesh >= 0 && ranges[2].Mesh >= 0);
        Assert.Equal(data.Positions.GetRange(data.VertexCount - pieceVertices[2], pieceVertices[2]), Corners(meshes, ranges[2]));
    }
}
