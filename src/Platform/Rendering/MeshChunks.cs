namespace Countersteer.Platform.Rendering;

/// <summary>
/// Splits a mesh into parts whose vertices fit 16-bit indices (≤ 65,535 each): triangles are taken in
/// order and a part is closed when the next triangle's new vertices would not fit. Vertices shared
/// across a split are copied into both parts.
/// </summary>
public static class MeshChunks
{
    public const int MaxVertices = 65535;

    /// <summary>One part: Source[i] is the mesh vertex behind local vertex i; Indices are local.</summary>
    public sealed record Chunk(int[] Source, ushort[] Indices);

    public static List<Chunk> Split(Mesh m, int maxVertices = MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        var result = new List<Chunk>();
        var map = new int[m.VertexCount];
        var stamp = new int[m.VertexCount];
        var tris = m.Triangles;
        var source = new List<int>();
        var indices = new List<ushort>();
        int chunkId = 0, start = 0;
        while (start < tris.Length)
        {
            chunkId++;
            source.Clear(); indices.Clear();
            int end = start;
            while (end < tris.Length)
            {
                int a = tris[end], b = tris[end + 1], c = tris[end + 2];
                int need = (stamp[a] != chunkId ? 1 : 0) + (stamp[b] != chunkId && b != a ? 1 : 0) + (stamp[c] != chunkId && c != a && c != b ? 1 : 0);
                if (source.Count + need > maxVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[end + k];
                    if (stamp[v] != chunkId) { stamp[v] = chunkId; map[v] = source.Count; source.Add(v); }
                    indices.Add((ushort)map[v]);
                }
                end += 3;
            }
            result.Add(new Chunk(source.ToArray(), indices.ToArray()));
            start = end;
        }
        return result;
    }
}
