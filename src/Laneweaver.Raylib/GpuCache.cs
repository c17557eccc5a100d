using System.Numerics;
using System.Runtime.InteropServices;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using PMesh = Laneweaver.Platform.Rendering.Mesh;
using PTexture = Laneweaver.Platform.Rendering.Texture2D;
using PColor = Laneweaver.Platform.Rendering.Color;

namespace Laneweaver.Raylib;

/// <summary>
/// The GPU copies of the platform's meshes and textures: each uploaded once per
/// <c>Version</c>, found again by <c>Id</c>, and freed once the platform object is gone (collected)
/// or at shutdown. A mesh that cannot be uploaded is logged once and skipped until it changes.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    sealed class MeshEntry
    {
        public required WeakReference<PMesh> Owner;
        public int Version;
        public Raylib_cs.Mesh[] Parts = [];
    }

    sealed class TextureEntry
    {
        public required WeakReference<PTexture> Owner;
        public int Version;
        public Raylib_cs.Texture2D Texture;
        public bool Mipmapped;
    }

    readonly Dictionary<int, MeshEntry> meshes = new();
    readonly Dictionary<int, TextureEntry> textures = new();
    readonly List<int> dead = new();
    int framesToSweep = SweepFrames;
    const int SweepFrames = 300;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;
    /// <summary>Uploads so far (meshes and textures), for the frame statistics.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU parts of a mesh (more than one when it has more vertices than raylib indexes); empty when it has nothing to draw.</summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Mesh(PMesh mesh)
    {
        if (meshes.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version == mesh.Version) return e.Parts;
            Free(e.Parts);
            e.Parts = [];
        }
        else
        {
            e = new MeshEntry { Owner = new WeakReference<PMesh>(mesh) };
            meshes[mesh.Id] = e;
        }
        e.Version = mesh.Version;
        try
        {
            e.Parts = Upload(mesh);
            Uploads++;
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"mesh '{mesh.name}' cannot be drawn: {ex.Message}");
            e.Parts = [];
        }
        return e.Parts;
    }

    /// <summary>The GPU texture of a picture, uploaded or refreshed as needed.</summary>
    /// <remarks>
    /// Filtered pictures go up with mipmaps made on the CPU (<see cref="MipChain"/>); a changed one
    /// goes up again as a new texture, since raylib updates only a texture's first level.
    /// </remarks>
    public Raylib_cs.Texture2D Texture(PTexture tex)
    {
        if (textures.TryGetValue(tex.Id, out var e))
        {
            if (e.Version == tex.Version) return e.Texture;
            e.Version = tex.Version;
            if (e.Mipmapped)
            {
                var fresh = UploadNew(tex, e.Mipmapped);
                if (fresh.Id != 0)
                {
                    // Quads already batched may still refer to the old texture.
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    RL.UnloadTexture(e.Texture);
                    e.Texture = fresh;
                }
            }
            else
            {
                fixed (uint* p = tex.Pixels) RL.UpdateTexture(e.Texture, p);
            }
            Uploads++;
            return e.Texture;
        }
        bool mipmapped = tex.Filtered && tex.width > 1 && tex.height > 1;
        e = new TextureEntry { Owner = new WeakReference<PTexture>(tex), Version = tex.Version, Mipmapped = mipmapped };
        e.Texture = UploadNew(tex, mipmapped);
        textures[tex.Id] = e;
        Uploads++;
        return e.Texture;
    }

    static Raylib_cs.Texture2D UploadNew(PTexture tex, bool mipmapped)
    {
        Raylib_cs.Texture2D texture;
        if (mipmapped)
        {
            texture = MipChain.Upload(MemoryMarshal.AsBytes(tex.Pixels.AsSpan()), tex.width, tex.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            fixed (uint* p = tex.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = tex.width,
                    Height = tex.height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                texture = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(texture, tex.Filtered ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        }
        RL.SetTextureWrap(texture, tex.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Once in a while frees the copies of meshes and textures the game no longer holds.</summary>
    public void EndFrame()
    {
        if (--framesToSweep > 0) return;
        framesToSweep = SweepFrames;
        dead.Clear();
        foreach (var (id, e) in meshes)
            if (!e.Owner.TryGetTarget(out _)) dead.Add(id);
        foreach (int id in dead)
        {
            Free(meshes[id].Parts);
            meshes.Remove(id);
        }
        dead.Clear();
        foreach (var (id, e) in textures)
            if (!e.Owner.TryGetTarget(out _)) dead.Add(id);
        foreach (int id in dead)
        {
            RL.UnloadTexture(textures[id].Texture);
            textures.Remove(id);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Free(e.Parts);
        meshes.Clear();
        foreach (var e in textures.Values) RL.UnloadTexture(e.Texture);
        textures.Clear();
    }

    static void Free(Raylib_cs.Mesh[] parts)
    {
        foreach (var m in parts) RL.UnloadMesh(m);
    }

    static Raylib_cs.Mesh[] Upload(PMesh mesh)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        if (v.Length == 0 || tris.Length < 3) return [];
        if (tris.Length % 3 != 0) throw new ArgumentException($"{tris.Length} triangle corners is not a multiple of 3");
        var normals = mesh.normals.Length == v.Length ? mesh.normals : [];
        var uvs = mesh.uv.Length == v.Length ? mesh.uv : [];
        var colors = mesh.colors.Length == v.Length ? MemoryMarshal.Cast<PColor, Vector4>(mesh.colors) : default;
        if (v.Length <= MeshUpload.MaxVertices)
            return [MeshUpload.Create(v, normals, uvs, colors, tris)];
        return Split(v, normals, uvs, colors, tris);
    }

    // A mesh too large for 16-bit indices goes up in parts, whole triangles at a time.
    static Raylib_cs.Mesh[] Split(Vector3[] v, Vector3[] normals, Vector2[] uvs, ReadOnlySpan<Vector4> colors, int[] tris)
    {
        var parts = MeshSplitter.Split(v.Length, tris, MeshUpload.MaxVertices);
        var gpu = new Raylib_cs.Mesh[parts.Count];
        for (int p = 0; p < parts.Count; p++)
        {
            var map = parts[p].Vertices;
            int n = map.Length;
            var pv = new Vector3[n];
            var pn = normals.Length > 0 ? new Vector3[n] : [];
            var pu = uvs.Length > 0 ? new Vector2[n] : [];
            var pc = colors.Length > 0 ? new Vector4[n] : [];
            for (int j = 0; j < n; j++)
            {
                int src = map[j];
                pv[j] = v[src];
                if (pn.Length > 0) pn[j] = normals[src];
                if (pu.Length > 0) pu[j] = uvs[src];
                if (pc.Length > 0) pc[j] = colors[src];
            }
            gpu[p] = MeshUpload.Create(pv, pn, pu, pc, parts[p].Triangles);
        }
        return gpu;
    }
}
