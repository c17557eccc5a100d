/*
 * Checks that MeshSplitter.Split cuts an indexed triangle list into parts that each stay within a
 * vertex limit. Each part holds source vertex indices plus triangles that index into that list, so
 * Rejoin maps them back and the result can be compared with the input, order included.
 */
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tests.Rendering;

public sealed class MeshSplitterTests
{
    // Triangles back in source indices, part after part.
    static List<int> Rejoin(List<MeshSplitter.Part> parts)
    {
        var all = new List<int>();
        foreach (var p in parts)
            foreach (int i in p.Triangles) all.Add(p.Vertices[i]);
        return all;
    }

    [Theory]
    [InlineData(9, 3, 3)]        // a strip of separate triangles: one a part
    [InlineData(9, 6, 2)]
    [InlineData(9, 9, 1)]
    [InlineData(9, 100, 1)]
    public void Separate_triangles_fill_each_part(int vertices, int max, int expectedParts)
    {
        // Every index is used once, so a part takes max / 3 whole triangles: a limit of 6 puts 6
        // vertices in the first part and 3 in the second.
        var tris = Enumerable.Range(0, vertices).ToArray();
        var parts = MeshSplitter.Split(vertices, tris, max);
        Assert.Equal(expectedParts, parts.Count);
        Assert.All(parts, p => Assert.True(p.Vertices.Length <= max));
        Assert.Equal(tris, Rejoin(parts));
    }

    [Fact]
    public void A_large_shared_grid_keeps_every_triangle_in_order_within_the_limit()
    {
        // A 300 × 300 grid of quads over 301 × 301 shared vertices (90 601 of them).
        const int n = 300, row = n + 1;
        var tris = new List<int>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Corners of one quad, whose two triangles share the diagonal a–c; neighbouring
                // quads reuse the same vertices.
                int a = y * row + x, b = a + 1, c = a + row + 1, d = a + row;
                tris.AddRange(new[] { a, b, c, a, c, d });
            }
        var parts = MeshSplitter.Split(row * row, tris.ToArray(), 65535);
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p =>
        {
            Assert.True(p.Vertices.Length <= 65535);
            Assert.All(p.Triangles, i => Assert.InRange(i, 0, p.Vertices.Length - 1));
            // A shared vertex must be listed once per part, though both parts may list those along
            // the cut.
            Assert.Equal(p.Vertices.Length, p.Vertices.Distinct().Count());
        });
        Assert.Equal(tris, Rejoin(parts));
    }

    [Fact]
    public void A_triangle_repeating_a_vertex_still_fits_a_full_part()
    {
        // Three distinct vertices fill the part; the degenerate one needs only two more.
        var parts = MeshSplitter.Split(5, new[] { 0, 1, 2, 3, 3, 4 }, 3);
        Assert.Equal(2, parts.Count);
        // Vertex 3 is listed once although the triangle names it twice.
        Assert.Equal(new[] { 3, 4 }, parts[1].Vertices);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 5 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1 })]
    public void Bad_triangles_are_refused(int[] tris)
    {
        // With 3 vertices, valid indices are 0 to 2 and the length must be a multiple of three.
        // Assert.Throws needs exactly ArgumentException; a derived type fails.
        Assert.Throws<ArgumentException>(() => MeshSplitter.Split(3, tris, 10));
    }
}
