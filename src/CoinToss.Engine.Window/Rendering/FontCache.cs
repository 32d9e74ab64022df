using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using Raylib_cs;
using EngineFont = CoinToss.Engine.UI.Font;
using RaylibFont = Raylib_cs.Font;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// TrueType fonts rasterised at the pixel sizes the UI asks for (a bitmap font scaled far from its size
/// blurs), and the measurer the UI lays text out with, so layout and drawing agree. An atlas holds printable ASCII
/// and the other characters texts have asked for so far: a text with a character its atlas lacks (a language
/// switched to, the audit's χ) has that atlas made again with it, once.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    public const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Sizes change continuously while the window is resized; older atlases go once this many are loaded.
    private const int MaxLoaded = 24;

    private const int FirstNonAscii = 127;

    private readonly ILog? _log;
    private readonly List<int> _codePoints = [.. Enumerable.Range(32, FirstNonAscii - 32)];
    // Where each character beyond ASCII stands in _codePoints: an atlas made from the first n holds those below n.
    private readonly Dictionary<int, int> _wanted = [];
    private readonly string? _defaultPath;
    private readonly Dictionary<(string Path, int Size), Entry> _loaded = [];
    private readonly HashSet<string> _unusable = [];
    private readonly List<(string Path, int Size)> _evict = [];
    private readonly List<RaylibFont> _retired = [];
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
        var (face, spacing) = Get(font, size, text);
        return Raylib.MeasureTextEx(face, text, size, spacing);
    }

    /// <summary>The atlas to draw <paramref name="text"/> in <paramref name="font"/> at <paramref name="size"/> pixels with, and its letter spacing.</summary>
    public (RaylibFont Face, float Spacing) Get(EngineFont font, float size, string text)
    {
        var needed = Want(text);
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
        _loaded.TryGetValue(key, out var entry);
        if (entry is null || entry.GlyphCount < needed)
        {
            var points = _codePoints.ToArray();
            var face = Raylib.LoadFontEx(path, key.Item2, points, points.Length);
            if (face.Texture.Id == 0 || face.GlyphCount == 0)
            {
                _unusable.Add(path);
                _log?.Warning("Cannot load font " + path + "; using the default UI font.");
                return Get(font, size, text);
            }

            Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
            LaunchTrace.Mark("font atlas " + key.Item2 + " px loaded, " + points.Length + " glyphs");
            if (entry is not null)
            {
                // Drawn with earlier this frame perhaps: it goes once the frame is over.
                _retired.Add(entry.Face);
            }

            entry = new Entry(face, points.Length);
            _loaded[key] = entry;
        }

        entry.LastUsed = _frame;
        return (entry.Face, 0f);
    }

    /// <summary>Called between frames, when no draw call still refers to an atlas.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var face in _retired)
        {
            Raylib.UnloadFont(face);
        }

        _retired.Clear();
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

        foreach (var face in _retired)
        {
            Raylib.UnloadFont(face);
        }

        _loaded.Clear();
        _retired.Clear();
    }

    /// <summary>
    /// Adds the characters of <paramref name="text"/> beyond ASCII that no text asked for before; returns how many
    /// code points, from the first, an atlas needs to hold every character of it.
    /// </summary>
    private int Want(string text)
    {
        var needed = FirstNonAscii - 32;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < FirstNonAscii)
            {
                continue;
            }

            if (!_wanted.TryGetValue(rune.Value, out var index))
            {
                index = _codePoints.Count;
                _wanted.Add(rune.Value, index);
                _codePoints.Add(rune.Value);
            }

            needed = Math.Max(needed, index + 1);
        }

        return needed;
    }

    private sealed class Entry(RaylibFont face, int glyphCount)
    {
        public RaylibFont Face { get; } = face;

        /// <summary>How many of the code points, from the first, the atlas was made with.</summary>
        public int GlyphCount { get; } = glyphCount;

        public long LastUsed { get; set; }
    }
}
