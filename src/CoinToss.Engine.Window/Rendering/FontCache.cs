using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using Raylib_cs;
using EngineFont = CoinToss.Engine.UI.Font;
using RaylibFont = Raylib_cs.Font;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// TrueType fonts rasterised at the pixel sizes the UI asks for (a bitmap font scaled far from its size
/// blurs), and the measurer the UI lays text out with, so layout and drawing agree.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    public const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Sizes change continuously while the window is resized; older atlases go once this many are loaded.
    private const int MaxLoaded = 24;

    private static readonly int[] CodePoints = BuildCodePoints();

    private readonly ILog? _log;
    private readonly string? _defaultPath;
    private readonly Dictionary<(string Path, int Size), Entry> _loaded = [];
    private readonly HashSet<string> _unusable = [];
    private readonly List<(string Path, int Size)> _evict = [];
    private long _frame;

    public FontCache(ILog? log)
    {
        _log = log;
        _defaultPath = File.Exists(SystemFontPath) ? SystemFontPath : null;
        if (_defaultPath is null)
        {
            _log?.Warning("DejaVu Sans is not installed (fonts-dejavu-core); text uses raylib's built-in font.");
        }
    }

    public Vector2 Measure(EngineFont font, string text, float size)
    {
        var (face, spacing) = Get(font, size);
        return Raylib.MeasureTextEx(face, text, size, spacing);
    }

    /// <summary>The atlas to draw <paramref name="font"/> at <paramref name="size"/> pixels with, and its letter spacing.</summary>
    public (RaylibFont Face, float Spacing) Get(EngineFont font, float size)
    {
        var path = font.FilePath is { } own && !_unusable.Contains(own) ? own : _defaultPath;
        if (path is not null && _unusable.Contains(path))
        {
            path = null;
        }

        if (path is null)
        {
            // The built-in font is 10 px; raylib spaces it by a tenth of the drawn size.
            return (Raylib.GetFontDefault(), size / 10f);
        }

        var key = (path, Math.Clamp((int)MathF.Round(size), 6, 256));
        if (!_loaded.TryGetValue(key, out var entry))
        {
            var face = Raylib.LoadFontEx(path, key.Item2, CodePoints, CodePoints.Length);
            if (face.Texture.Id == 0 || face.GlyphCount == 0)
            {
                _unusable.Add(path);
                _log?.Warning("Cannot load font " + path + "; using the default UI font.");
                return Get(font, size);
            }

            Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
            LaunchTrace.Mark("font atlas " + key.Item2 + " px loaded");
            entry = new Entry(face);
            _loaded[key] = entry;
        }

        entry.LastUsed = _frame;
        return (entry.Face, 0f);
    }

    /// <summary>Called between frames, when no draw call still refers to an atlas.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_loaded.Count <= MaxLoaded)
        {
            return;
        }

        _evict.Clear();
        foreach (var (key, entry) in _loaded)
        {
            if (entry.LastUsed < _frame - 1)
            {
                _evict.Add(key);
            }
        }

        _evict.Sort((a, b) => _loaded[a].LastUsed.CompareTo(_loaded[b].LastUsed));
        for (var i = 0; i < _evict.Count && _loaded.Count > MaxLoaded; i++)
        {
            Raylib.UnloadFont(_loaded[_evict[i]].Face);
            _loaded.Remove(_evict[i]);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _loaded.Values)
        {
            Raylib.UnloadFont(entry.Face);
        }

        _loaded.Clear();
    }

    /// <summary>Latin-1 (á é í ñ ç · à …) and the typographic marks UI text tends to contain.</summary>
    private static int[] BuildCodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            points.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            points.Add(c);
        }

        // χ and ≈ for the fairness audit's figures.
        points.AddRange([0x03C7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2248]);
        return [.. points];
    }

    private sealed class Entry(RaylibFont face)
    {
        public RaylibFont Face { get; } = face;
        public long LastUsed { get; set; }
    }
}
