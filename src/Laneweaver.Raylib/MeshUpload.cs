using System.Numerics;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>Turns vertex arrays into a raylib mesh on the GPU, once.</summary>
public static unsafe class MeshUpload
{
    /// <summary>Most vertices one mesh can have: raylib indexes with 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Builds and uploads a static mesh. Empty <paramref name="normals"/> are computed smooth from the
    /// triangles (front face where cross(b − a, c − a) points out); empty <paramref name="uvs"/>
    /// read texel (0, 0); empty <paramref name="colors"/> mean white. Empty
    /// <paramref name="indices"/> mean consecutive triangles. With <paramref name="keepCpuData"/>
    /// false the vertex arrays are freed after upload (drawing needs only the GPU copy; raylib's
    /// bounding box and ray helpers would need them); the index array is always kept, because
    /// raylib's DrawMesh decides between indexed and plain drawing by that CPU pointer. Free the result with <c>UnloadMesh</c>.
    /// Needs an open window.
    /// </summary>
    /// <exception cref="ArgumentException">Lengths disagree, an index is out of range, too many vertices.</exception>
    public static Mesh Create(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<ushort> indices, bool keepCpuData = false)
    {
        Validate(positions, normals.Length, uvs.Length, colors.Length, indices.Length);
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= positions.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is past the last vertex ({positions.Length - 1})", nameof(indices));

        var mesh = Allocate(positions, normals, uvs, indices.Length);
        if (colors.Length > 0)
        {
            mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(positions.Length * 4));
            colors.CopyTo(new Span<Color>(mesh.Colors, positions.Length));
        }
        if (indices.Length > 0)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            indices.CopyTo(new Span<ushort>(mesh.Indices, indices.Length));
        }
        return Finish(mesh, normals.Length == 0, keepCpuData);
    }

    /// <summary>As the other overload, with 32-bit indices (each must still fit 16 bits) and float colours (0..1).</summary>
    public static Mesh Create(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> indices, bool keepCpuData = false)
    {
        Validate(positions, normals.Length, uvs.Length, colors.Length, indices.Length);
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is outside 0..{positions.Length - 1}", nameof(indices));

        var mesh = Allocate(positions, normals, uvs, indices.Length);
        if (colors.Length > 0)
        {
            mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(positions.Length * 4));
            for (int i = 0; i < colors.Length; i++)
            {
                var c = Vector4.Clamp(colors[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                mesh.Colors[i * 4] = (byte)c.X;
                mesh.Colors[i * 4 + 1] = (byte)c.Y;
                mesh.Colors[i * 4 + 2] = (byte)c.Z;
                mesh.Colors[i * 4 + 3] = (byte)c.W;
            }
        }
        if (indices.Length > 0)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        }
        return Finish(mesh, normals.Length == 0, keepCpuData);
    }

    private static void Validate(ReadOnlySpan<Vector3> positions, int normals, int uvs, int colors, int indices)
    {
        if (positions.Length == 0) throw new ArgumentException("a mesh needs vertices", nameof(positions));
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"{positions.Length} vertices; a mesh holds at most {MaxVertices}", nameof(positions));
        if (normals != 0 && normals != positions.Length)
            throw new ArgumentException($"{normals} normals for {positions.Length} vertices", nameof(normals));
        if (uvs != 0 && uvs != positions.Length)
            throw new ArgumentException($"{uvs} uvs for {positions.Length} vertices", nameof(uvs));
        if (colors != 0 && colors != positions.Length)
            throw new ArgumentException($"{colors} colours for {positions.Length} vertices", nameof(colors));
        int corners = indices > 0 ? indices : positions.Length;
        if (corners % 3 != 0)
            throw new ArgumentException($"{corners} triangle corners is not a multiple of 3", indices > 0 ? "indices" : nameof(positions));
    }

    private static Mesh Allocate(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, int indexCount)
    {
        int n = positions.Length;
        // Everything through MemAlloc so raylib's UnloadMesh frees it.
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = (indexCount > 0 ? indexCount : n) / 3,
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 12)),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 12)),
        };
        positions.CopyTo(new Span<Vector3>(mesh.Vertices, n));
        if (normals.Length > 0) normals.CopyTo(new Span<Vector3>(mesh.Normals, n));
        if (uvs.Length > 0)
        {
            mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 8));
            uvs.CopyTo(new Span<Vector2>(mesh.TexCoords, n));
        }
        return mesh;
    }

    private static Mesh Finish(Mesh mesh, bool computeNormals, bool keepCpuData)
    {
        if (computeNormals) ComputeNormals(mesh);
        Raylib_cs.Raylib.UploadMesh(&mesh, false);
        if (!keepCpuData)
        {
            Raylib_cs.Raylib.MemFree(mesh.Vertices);
            Raylib_cs.Raylib.MemFree(mesh.Normals);
            Raylib_cs.Raylib.MemFree(mesh.TexCoords);
            Raylib_cs.Raylib.MemFree(mesh.Colors);
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.TexCoords = null;
            mesh.Colors = null;
            // The index array stays: DrawMesh draws indexed only while mesh.indices is not null.
        }
        return mesh;
    }

    // Area-weighted vertex normals: each triangle adds its unnormalised face normal to its corners.
    private static void ComputeNormals(Mesh mesh)
    {
        var pos = new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount);
        var nrm = new Span<Vector3>(mesh.Normals, mesh.VertexCount);
        nrm.Clear();
        int corners = mesh.TriangleCount * 3;
        for (int t = 0; t < corners; t += 3)
        {
            int a = mesh.Indices != null ? mesh.Indices[t] : t;
            int b = mesh.Indices != null ? mesh.Indices[t + 1] : t + 1;
            int c = mesh.Indices != null ? mesh.Indices[t + 2] : t + 2;
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            nrm[a] += face;
            nrm[b] += face;
            nrm[c] += face;
        }
        for (int i = 0; i < nrm.Length; i++)
        {
            float len = nrm[i].Length();
            nrm[i] = len > 1e-20f ? nrm[i] / len : Vector3.UnitY;
        }
    }
}
