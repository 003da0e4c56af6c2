using System.Numerics;

namespace Furrow.Desktop.Rendering;

/// <summary>Where one piece of a merged mesh landed: the mesh, and its run of indices there (Mesh -1: split across two).</summary>
public readonly record struct IndexRange(int Mesh, int First, int Count);

/// <summary>
/// Triangles as indexed meshes, identical vertices shared (the software renderer shades each vertex once, not once
/// per triangle), split into meshes of at most 65 535 vertices for raylib's 16-bit indices. Data made of pieces
/// (the parts of a static batch) never has a piece split between two meshes when it fits one, and each piece's run
/// of indices is given back, so that it can be hidden and shown again by rewriting those indices alone.
/// </summary>
public sealed class IndexedMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required ushort[] Indices { get; init; }

    private readonly record struct VertexKey(Vector3 P, Vector3 N, Vector2 T);

    private const int MaxVertices = ushort.MaxValue - 3;

    /// <param name="pieceVertices">The vertices of each piece, in order; empty for data that is one whole.</param>
    /// <param name="pieces">Filled with each piece's run of indices; its mesh numbers start at <paramref name="firstMesh"/>.</param>
    public static List<IndexedMesh> Build(MeshData data, ReadOnlySpan<int> pieceVertices, Span<IndexRange> pieces, int firstMesh = 0)
    {
        var b = new Builder();
        int piece = 0, pieceEnd = pieceVertices.Length > 0 ? pieceVertices[0] : int.MaxValue, pieceFirst = 0;
        bool split = false;
        for (int t = 0; t + 2 < data.VertexCount; t += 3)
        {
            // Pieces ending here (those with no triangles too): note where each went, and start the next in a mesh it fits.
            while (piece < pieceVertices.Length && t >= pieceEnd)
                NextPiece(b, pieceVertices, pieces, firstMesh, ref piece, ref pieceEnd, ref pieceFirst, ref split);
            if (b.Positions.Count > MaxVertices) { b.Flush(); split = true; pieceFirst = 0; }
            for (int k = 0; k < 3; k++) b.Add(data.Positions[t + k], data.Normals[t + k], data.Uvs[t + k]);
        }
        while (piece < pieceVertices.Length)
            NextPiece(b, pieceVertices, pieces, firstMesh, ref piece, ref pieceEnd, ref pieceFirst, ref split);
        b.Flush();
        return b.Meshes;
    }

    private static void NextPiece(Builder b, ReadOnlySpan<int> pieceVertices, Span<IndexRange> pieces, int firstMesh,
                                  ref int piece, ref int pieceEnd, ref int pieceFirst, ref bool split)
    {
        if (piece < pieces.Length) pieces[piece] = new IndexRange(split ? -1 : firstMesh + b.Meshes.Count, pieceFirst, b.Indices.Count - pieceFirst);
        split = false;
        if (++piece >= pieceVertices.Length) return;
        pieceEnd += pieceVertices[piece];
        // A piece that would not fit in what is left of this mesh starts the next one.
        if (pieceVertices[piece] <= MaxVertices && b.Positions.Count + pieceVertices[piece] > MaxVertices) b.Flush();
        pieceFirst = b.Indices.Count;
    }

    private sealed class Builder
    {
        public readonly List<IndexedMesh> Meshes = new();
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();
        private readonly Dictionary<VertexKey, int> _map = new();

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            var key = new VertexKey(p, n, uv);
            if (!_map.TryGetValue(key, out int at))
            {
                at = Positions.Count;
                _map[key] = at;
                Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
            }
            Indices.Add((ushort)at);
        }

        public void Flush()
        {
            if (Indices.Count == 0) return;
            Meshes.Add(new IndexedMesh { Positions = Positions.ToArray(), Normals = Normals.ToArray(), Uvs = Uvs.ToArray(), Indices = Indices.ToArray() });
            _map.Clear(); Positions.Clear(); Normals.Clear(); Uvs.Clear(); Indices.Clear();
        }
    }

    /// <summary>Hides (every index the first one's: triangles of no area, which the rasteriser skips) or restores a run of indices.</summary>
    public static void Rewrite(Span<ushort> indices, ReadOnlySpan<ushort> built, bool drawn)
    {
        if (indices.Length == 0) return;
        if (drawn) built.CopyTo(indices);
        else indices.Fill(built[0]);
    }
}
