using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

/// <summary>What every mesh of the kit must satisfy before the backend can draw it.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// Indices in range, at least one triangle, finite positions, unit normals, matching array lengths,
    /// under the backend's 16-bit index limit, and every triangle wound to face the way its normals point.
    /// </summary>
    public static void WellFormed(Mesh m)
    {
        var v = m.vertices;
        Assert.True(m.triangles.Length >= 3, $"{m.name}: no triangles");
        Assert.True(m.triangles.Length % 3 == 0, $"{m.name}: triangle list not a multiple of 3");
        Assert.True(v.Length <= 65535, $"{m.name}: {v.Length} vertices");
        Assert.Equal(v.Length, m.normals.Length);
        Assert.Equal(v.Length, m.uv.Length);
        Assert.Equal(v.Length, m.colors.Length);
        for (int i = 0; i < v.Length; i++)
        {
            Assert.True(float.IsFinite(v[i].X) && float.IsFinite(v[i].Y) && float.IsFinite(v[i].Z), $"{m.name}: vertex {i} not finite");
            float len = m.normals[i].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-3f, $"{m.name}: normal {i} has length {len}");
            Assert.True(float.IsFinite(m.uv[i].X) && float.IsFinite(m.uv[i].Y), $"{m.name}: uv {i} not finite");
        }
        var t = m.triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            for (int j = 0; j < 3; j++) Assert.True((uint)t[k + j] < (uint)v.Length, $"{m.name}: index {t[k + j]} out of range");
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            var n = m.normals[t[k]] + m.normals[t[k + 1]] + m.normals[t[k + 2]];
            Assert.True(Vector3.Dot(face, n) >= 0f, $"{m.name}: triangle {k / 3} is wound against its normals");
        }
    }

    /// <summary>Every mesh drawn by <paramref name="root"/> and its descendants, checked; returns how many.</summary>
    public static int Tree(GameObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.mesh);
            WellFormed(r.mesh!);
            Assert.NotNull(r.material);
        }
        return renderers.Count;
    }

    /// <summary>The world bounds of everything <paramref name="root"/> draws.</summary>
    public static Bounds WorldBounds(GameObject root)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.WorldBounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        return Bounds.FromMinMax(min, max);
    }

    public static HashSet<Mesh> Meshes(GameObject root)
    {
        var set = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) set.Add(r.mesh!);
        return set;
    }
}
