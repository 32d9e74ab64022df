using System.Runtime.InteropServices;
using Raylib_cs;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// A 4× multisampled framebuffer of our own that the 3D view is drawn into and then resolved onto the window's.
/// Asking the window itself for a multisampled surface cost the software GL about 0.1 s of the launch (a slower
/// window and a slower first frame), so the window opens plain and the renderer makes this target after its first
/// frame: only that one frame's edges go unsmoothed. raylib wraps no multisampled storage, so the few GL calls it
/// needs are reached through the GL entry points raylib's own loader filled in (its exported <c>glad_gl…</c>
/// pointers).
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int Samples = 4;
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint Rgba8 = 0x8058;
    private const uint DepthComponent24 = 0x81A6;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private readonly GlCalls _gl;
    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;

    private MultisampleTarget(GlCalls gl) => _gl = gl;

    /// <summary>Whether raylib exposes the GL entry points the target needs; asked before the window opens.</summary>
    public static bool IsAvailable => GlCalls.Find() is not null;

    /// <summary>A target, once the window's GL context exists; null where its entry points are missing.</summary>
    public static MultisampleTarget? TryCreate() => GlCalls.Find() is { } gl && gl.Loaded ? new MultisampleTarget(gl) : null;

    /// <summary>Binds the target at the given size (made again when the window's size changed); false when the driver refused it.</summary>
    public bool Begin(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        if ((width != _width || height != _height) && !Make(width, height))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(Framebuffer, _framebuffer);
        return true;
    }

    /// <summary>Resolves what was drawn since <see cref="Begin"/> onto the window's framebuffer, which is bound again.</summary>
    public void ResolveToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        _gl.BindFramebuffer(DrawFramebuffer, 0);
        _gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        _gl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose() => Release();

    private bool Make(int width, int height)
    {
        Release();
        uint framebuffer, color, depth;
        _gl.GenFramebuffers(1, &framebuffer);
        _gl.GenRenderbuffers(1, &color);
        _gl.GenRenderbuffers(1, &depth);
        _gl.BindRenderbuffer(Renderbuffer, color);
        _gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        _gl.BindRenderbuffer(Renderbuffer, depth);
        _gl.RenderbufferStorageMultisample(Renderbuffer, Samples, DepthComponent24, width, height);
        _gl.BindRenderbuffer(Renderbuffer, 0);
        _gl.BindFramebuffer(Framebuffer, framebuffer);
        _gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        _gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        var complete = _gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        _gl.BindFramebuffer(Framebuffer, 0);
        (_framebuffer, _color, _depth) = (framebuffer, color, depth);
        if (!complete)
        {
            Release();
            return false;
        }

        (_width, _height) = (width, height);
        return true;
    }

    private void Release()
    {
        if (_framebuffer == 0)
        {
            return;
        }

        uint framebuffer = _framebuffer, color = _color, depth = _depth;
        _gl.DeleteFramebuffers(1, &framebuffer);
        _gl.DeleteRenderbuffers(1, &color);
        _gl.DeleteRenderbuffers(1, &depth);
        (_framebuffer, _color, _depth, _width, _height) = (0, 0, 0, 0, 0);
    }

    /// <summary>The addresses of raylib's GL pointer variables; each holds the entry point once the window has opened.</summary>
    private sealed class GlCalls
    {
        private static GlCalls? _found;
        private static bool _searched;

        private readonly nint[] _slots;

        private GlCalls(nint[] slots) => _slots = slots;

        private static readonly string[] Names =
        [
            "glGenFramebuffers", "glBindFramebuffer", "glFramebufferRenderbuffer", "glCheckFramebufferStatus", "glDeleteFramebuffers",
            "glGenRenderbuffers", "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glDeleteRenderbuffers", "glBlitFramebuffer",
        ];

        /// <summary>Every pointer has been filled in (the window's GL context was made).</summary>
        public bool Loaded => _slots.All(slot => *(nint*)slot != 0);

        public static GlCalls? Find()
        {
            if (_searched)
            {
                return _found;
            }

            _searched = true;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            {
                return null;
            }

            var slots = new nint[Names.Length];
            for (var i = 0; i < Names.Length; i++)
            {
                if (!NativeLibrary.TryGetExport(library, "glad_" + Names[i], out slots[i]))
                {
                    return null;
                }
            }

            return _found = new GlCalls(slots);
        }

        private nint At(int index) => *(nint*)_slots[index];

        public void GenFramebuffers(int count, uint* ids) => ((delegate* unmanaged<int, uint*, void>)At(0))(count, ids);

        public void BindFramebuffer(uint target, uint id) => ((delegate* unmanaged<uint, uint, void>)At(1))(target, id);

        public void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id) =>
            ((delegate* unmanaged<uint, uint, uint, uint, void>)At(2))(target, attachment, renderbufferTarget, id);

        public uint CheckFramebufferStatus(uint target) => ((delegate* unmanaged<uint, uint>)At(3))(target);

        public void DeleteFramebuffers(int count, uint* ids) => ((delegate* unmanaged<int, uint*, void>)At(4))(count, ids);

        public void GenRenderbuffers(int count, uint* ids) => ((delegate* unmanaged<int, uint*, void>)At(5))(count, ids);

        public void BindRenderbuffer(uint target, uint id) => ((delegate* unmanaged<uint, uint, void>)At(6))(target, id);

        public void RenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height) =>
            ((delegate* unmanaged<uint, int, uint, int, int, void>)At(7))(target, samples, format, width, height);

        public void DeleteRenderbuffers(int count, uint* ids) => ((delegate* unmanaged<int, uint*, void>)At(8))(count, ids);

        public void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter) =>
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)At(9))(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, mask, filter);
    }
}
