using System.Runtime.InteropServices;
using CoinToss.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = CoinToss.Engine.Rendering.Mesh;
using EngineTexture = CoinToss.Engine.Rendering.Texture;
using MipChain = CoinToss.Engine.Rendering.MipChain;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// GPU copies of the engine's meshes and textures, made the first time each is drawn and kept until the
/// window closes. A mesh becomes one raylib mesh per sub-mesh so each can be drawn with its own material;
/// a texture is uploaded again when its version changes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly ILog? _log;
    private readonly Dictionary<EngineMesh, Mesh[]> _meshes = [];
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = [];

    public GpuResources(ILog? log)
    {
        _log = log;
        White = LoadSolid(1, 1, static (_, _) => new Color(255, 255, 255, 255));
        Clear = LoadSolid(1, 1, static (_, _) => new Color(0, 0, 0, 0));
        // A soft round dot for particles that bring no picture of their own.
        Dot = LoadSolid(32, 32, static (x, y) =>
        {
            var dx = (x + 0.5f) / 16f - 1f;
            var dy = (y + 0.5f) / 16f - 1f;
            var falloff = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return new Color(255, 255, 255, (int)(255f * falloff * falloff));
        });
    }

    public Texture2D White { get; }

    /// <summary>Drawn in place of a picture still being painted: nothing shows until it is ready.</summary>
    public Texture2D Clear { get; }

    public Texture2D Dot { get; }

    /// <summary>One GPU mesh per sub-mesh, in sub-mesh order; an empty sub-mesh has a mesh with no triangles.</summary>
    public Mesh[] GetMesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var parts))
        {
            parts = new Mesh[mesh.SubMeshes.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = Upload(mesh, mesh.SubMeshes[i]);
            }

            _meshes[mesh] = parts;
        }

        return parts;
    }

    public Texture2D GetTexture(EngineTexture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (texture.IsPending)
        {
            return Clear;
        }

        if (_textures.TryGetValue(texture, out var cached))
        {
            if (cached.Version == texture.Version || texture.Pixels is null)
            {
                return cached.Gpu;
            }

            // New pixels mean new mipmaps too: a fresh upload of the whole chain.
            Release(cached.Gpu);
        }

        var loaded = Load(texture);
        _textures[texture] = (loaded, texture.Version);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var parts in _meshes.Values)
        {
            foreach (var part in parts)
            {
                if (part.VaoId != 0)
                {
                    Raylib.UnloadMesh(part);
                }
            }
        }

        foreach (var (gpu, _) in _textures.Values)
        {
            Release(gpu);
        }

        _meshes.Clear();
        _textures.Clear();
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Clear);
        Raylib.UnloadTexture(Dot);
    }

    private static Mesh Upload(EngineMesh mesh, int[] indices)
    {
        if (indices.Length < 3)
        {
            return default;
        }

        // Only the vertices this sub-mesh uses, so each part fits raylib's 16-bit indices on its own.
        var local = new Dictionary<int, ushort>();
        var order = new List<int>();
        foreach (var index in indices)
        {
            if (!local.ContainsKey(index))
            {
                if (order.Count > ushort.MaxValue)
                {
                    throw new NotSupportedException("Mesh " + mesh.Name + ": a sub-mesh may use at most 65536 vertices.");
                }

                local[index] = (ushort)order.Count;
                order.Add(index);
            }
        }

        var gpu = new Mesh
        {
            VertexCount = order.Count,
            TriangleCount = indices.Length / 3,
        };

        // Allocated by raylib so that UnloadMesh frees them.
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(order.Count * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(gpu.TriangleCount * 3 * sizeof(ushort)));
        for (var i = 0; i < order.Count; i++)
        {
            var p = mesh.Vertices[order[i]];
            var n = mesh.Normals[order[i]];
            var uv = mesh.Uvs[order[i]];
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X;
            gpu.Normals[i * 3 + 1] = n.Y;
            gpu.Normals[i * 3 + 2] = n.Z;
            gpu.TexCoords[i * 2] = uv.X;
            gpu.TexCoords[i * 2 + 1] = uv.Y;
        }

        for (var i = 0; i < gpu.TriangleCount * 3; i++)
        {
            gpu.Indices[i] = local[indices[i]];
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Uploads the picture with its mipmaps made here, never by the driver (see <see cref="MipChain"/>).</summary>
    private Texture2D Load(EngineTexture texture)
    {
        Texture2D gpu;
        if (texture.Pixels is { } pixels)
        {
            // Outside the managed heap: a chain is a large array used once, which would stay behind as free space there.
            var length = MipChain.ChainLength(texture.Width, texture.Height);
            var data = (byte*)NativeMemory.Alloc((nuint)length);
            try
            {
                MipChain.Build(pixels, texture.Width, texture.Height, new Span<byte>(data, length));
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = MipChain.LevelCount(texture.Width, texture.Height),
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            finally
            {
                NativeMemory.Free(data);
            }
        }
        else
        {
            var image = Raylib.LoadImage(texture.FilePath ?? "");
            if (image.Width == 0)
            {
                _log?.Warning("Cannot load texture " + texture.FilePath + "; it is drawn plain white.");
                return White;
            }

            Raylib.ImageMipmaps(ref image);
            gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        if (gpu.Id == 0)
        {
            _log?.Warning("Cannot upload texture " + texture.Name + "; it is drawn plain white.");
            return White;
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    private void Release(Texture2D gpu)
    {
        if (gpu.Id != White.Id)
        {
            Raylib.UnloadTexture(gpu);
        }
    }

    private static Texture2D LoadSolid(int width, int height, Func<int, int, Color> pixel)
    {
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Raylib.ImageDrawPixel(ref image, x, y, pixel(x, y));
            }
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
