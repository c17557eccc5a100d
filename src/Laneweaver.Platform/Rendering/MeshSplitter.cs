namespace Laneweaver.Platform.Rendering;

/// <summary>
/// Cuts a triangle list into parts that each use at most a given number of vertices (a GPU with
/// 16-bit indices draws no more than 65535 from one buffer), whole triangles at a time, in order.
/// </summary>
public static class MeshSplitter
{
    /// <summary>One part: the source vertex behind each of its vertices, and its triangles in its own indices.</summary>
    public readonly record struct Part(int[] Vertices, int[] Triangles);

    /// <exception cref="ArgumentException">An index is outside the vertices, the corners are not whole triangles, or fewer than 3 vertices are allowed.</exception>
    public static List<Part> Split(int vertexCount, ReadOnlySpan<int> triangles, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentException("a part needs room for a triangle", nameof(maxVertices));
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} triangle corners is not a multiple of 3", nameof(triangles));
        var parts = new List<Part>();
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var used = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                int i = triangles[t + k];
                if ((uint)i >= (uint)vertexCount)
                    throw new ArgumentException($"index {i} at {t + k} is outside 0..{vertexCount - 1}", nameof(triangles));
                // A vertex repeated within the triangle counts once.
                if (local[i] < 0 && (k == 0 || (triangles[t] != i && (k == 1 || triangles[t + 1] != i)))) fresh++;
            }
            if (used.Count + fresh > maxVertices) Close(parts, used, indices, local);
            for (int k = 0; k < 3; k++)
            {
                int i = triangles[t + k];
                if (local[i] < 0)
                {
                    local[i] = used.Count;
                    used.Add(i);
                }
                indices.Add(local[i]);
            }
        }
        if (indices.Count > 0) Close(parts, used, indices, local);
        return parts;
    }

    static void Close(List<Part> parts, List<int> used, List<int> indices, int[] local)
    {
        foreach (int v in used) local[v] = -1;
        parts.Add(new Part(used.ToArray(), indices.ToArray()));
        used.Clear();
        indices.Clear();
    }
}
