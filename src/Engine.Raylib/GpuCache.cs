using System.Numerics;
using static Raylib_cs.Raylib;
using EngineMesh = Volkari.Engine.Rendering.Mesh;
using EngineTexture = Volkari.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Volkari.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again whenever their version changes;
/// copies of destroyed or unused ones are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    // frames a copy may go undrawn before it is freed
    private const int UnusedFrames = 600;

    private readonly Dictionary<EngineMesh, Entry<RlMesh>> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Entry<RlTexture>> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _deadMeshes = new();
    private readonly List<EngineTexture> _deadTextures = new();
    private long _frame;

    /// <summary>The uploaded mesh; false when there is nothing to draw.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (mesh.VertexCount == 0 || mesh.TriangleIndexCount == 0)
        {
            gpu = default;
            return false;
        }

        if (!_meshes.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            if (entry.Gpu.VaoId != 0)
            {
                UnloadMesh(entry.Gpu);
            }

            entry = new Entry<RlMesh> { Gpu = Upload(mesh), Version = mesh.Version };
        }

        entry.LastUsed = _frame;
        _meshes[mesh] = entry;
        gpu = entry.Gpu;
        return true;
    }

    public RlTexture GetTexture(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var entry) || entry.Version != texture.Version)
        {
            if (entry.Gpu.Id != 0)
            {
                UnloadTexture(entry.Gpu);
            }

            entry = new Entry<RlTexture> { Gpu = UploadTexture(texture), Version = texture.Version, Opaque = AllOpaque(texture.Rgba32) };
        }

        entry.LastUsed = _frame;
        _textures[texture] = entry;
        return entry.Gpu;
    }

    /// <summary>The uploaded texture, and whether every pixel of that copy is fully opaque.</summary>
    public RlTexture GetTexture(EngineTexture texture, out bool opaque)
    {
        var gpu = GetTexture(texture);
        opaque = _textures[texture].Opaque;
        return gpu;
    }

    /// <summary>Frees copies of destroyed assets and of those not drawn for a while.</summary>
    public void Sweep()
    {
        _frame++;
        Sweep(_meshes, _deadMeshes, static gpu => UnloadMesh(gpu));
        Sweep(_textures, _deadTextures, static gpu => UnloadTexture(gpu));
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values)
        {
            UnloadMesh(e.Gpu);
        }

        foreach (var e in _textures.Values)
        {
            UnloadTexture(e.Gpu);
        }

        _meshes.Clear();
        _textures.Clear();
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        var tri = mesh.TriangleSpan;
        // raylib indices are 16-bit: bigger meshes go up unindexed
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tri.Length;
        var gpu = new RlMesh(count, tri.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (col.Length > 0)
        {
            gpu.AllocColors();
        }

        var gv = gpu.VerticesAs<Vector3>();
        var gn = gpu.NormalsAs<Vector3>();
        var guv = gpu.TexCoordsAs<Vector2>();
        var gc = col.Length > 0 ? gpu.ColorsAs<byte>() : default;
        for (int i = 0; i < count; i++)
        {
            // unindexed: vertex i is corner i % 3 of triangle i / 3, written in reverse winding (see below)
            int s = indexed ? i : tri[(i - (i % 3)) + Reverse(i % 3)];
            gv[i] = v[s];
            gn[i] = n.Length > 0 ? n[s] : Vector3.UnitY;
            guv[i] = uv.Length > 0 ? uv[s] : Vector2.Zero;
            if (col.Length > 0)
            {
                var c = col[s];
                gc[(i * 4) + 0] = ToByte(c.R);
                gc[(i * 4) + 1] = ToByte(c.G);
                gc[(i * 4) + 2] = ToByte(c.B);
                gc[(i * 4) + 3] = ToByte(c.A);
            }
        }

        if (indexed)
        {
            gpu.AllocIndices();
            var gi = gpu.IndicesAs<ushort>();
            // our fronts wind the other way round from GL's on screen (left-handed world): swap two corners
            for (int t = 0; t < tri.Length; t += 3)
            {
                gi[t] = (ushort)tri[t];
                gi[t + 1] = (ushort)tri[t + 2];
                gi[t + 2] = (ushort)tri[t + 1];
            }
        }

        UploadMesh(ref gpu, false);
        return gpu;

        static int Reverse(int corner) => corner == 0 ? 0 : 3 - corner;
    }

    private static unsafe RlTexture UploadTexture(EngineTexture texture)
    {
        // rows go up bottom first, so GL's t = 0 is our v = 0 and texture coordinates pass through unchanged
        RlTexture gpu;
        fixed (byte* p = texture.Rgba32)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(image);
        }

        SetTextureFilter(gpu, texture.Filter == Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        return gpu;
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    private void Sweep<TAsset, TGpu>(Dictionary<TAsset, Entry<TGpu>> entries, List<TAsset> dead, Action<TGpu> unload)
        where TAsset : EngineObject
    {
        foreach (var kv in entries)
        {
            if (kv.Key.IsDestroyed || _frame - kv.Value.LastUsed > UnusedFrames)
            {
                dead.Add(kv.Key);
            }
        }

        foreach (var asset in dead)
        {
            unload(entries[asset].Gpu);
            entries.Remove(asset);
        }

        dead.Clear();
    }

    private struct Entry<TGpu>
    {
        public TGpu Gpu;
        public int Version;
        public long LastUsed;
        public bool Opaque;
    }
}
