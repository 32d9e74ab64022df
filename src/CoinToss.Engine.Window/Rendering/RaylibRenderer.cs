using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Particles;
using CoinToss.Engine.Rendering;
using Raylib_cs;
using EngineCamera = CoinToss.Engine.Rendering.Camera;
using EngineMaterial = CoinToss.Engine.Rendering.Material;
using RaylibMaterial = Raylib_cs.Material;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// Draws a frame: the main camera's view of every live mesh renderer (one material per sub-mesh), particle
/// billboards, then the UI on top. The only place that turns the scene into raylib calls. Made before the window
/// opens (a runtime can then be built against it meanwhile); its GPU side is made by <see cref="Open"/>, once the
/// window's GL context exists.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    private static readonly EngineMaterial FallbackMaterial = new("default") { Color = new Engine.Rendering.Color(0.8f, 0.8f, 0.8f) };

    private readonly ILog? _log;
    private readonly bool _multisampled;
    private MultisampleTarget? _multisample;
    private GpuResources? _gpu;
    private LitShader? _shader;
    private UiPainter? _ui;
    private RaylibMaterial _material;
    private bool _disposed;
    private bool _framePresentedOnce;

    /// <param name="multisampled">Draw the 3D view through a <see cref="MultisampleTarget"/> from the second frame on.</param>
    public RaylibRenderer(ILog? log, bool multisampled)
    {
        _log = log;
        _multisampled = multisampled;
        Fonts = new FontCache(log);
    }

    /// <summary>Makes the shader, the built-in textures and the material; on the window's thread, after it opened.</summary>
    public void Open()
    {
        if (_gpu is not null)
        {
            return;
        }

        _gpu = new GpuResources(_log);
        _shader = new LitShader();
        _ui = new UiPainter(_gpu, Fonts);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    public FontCache Fonts { get; }

    /// <summary>Whether <see cref="Render"/> presented a frame since the last <see cref="BeginFrame"/>.</summary>
    public bool FramePresented { get; private set; }

    public void BeginFrame() => FramePresented = false;

    public void Render(GameRuntime runtime)
    {
        if (_disposed || _gpu is null || _ui is null)
        {
            return;
        }

        var traced = !_framePresentedOnce;
        Raylib.BeginDrawing();
        var scene = runtime.ActiveScene;
        var camera = EngineCamera.MainOf(scene);
        var offscreen = camera is not null && _multisample is { } target && target.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground((camera?.Background ?? Engine.Rendering.Color.Black).ToRaylib());
        if (camera is not null)
        {
            DrawScene(scene, camera);
        }

        if (offscreen)
        {
            _multisample!.ResolveToWindow();
        }

        if (traced)
        {
            LaunchTrace.Mark("first frame: 3D view drawn (meshes and textures uploaded)");
        }

        _ui.Draw(runtime.Ui.BuildDrawList());
        if (traced)
        {
            LaunchTrace.Mark("first frame: UI drawn (font atlases made)");
        }

        Raylib.EndDrawing();
        Fonts.EndFrame();
        FramePresented = true;
        if (!_framePresentedOnce)
        {
            _framePresentedOnce = true;
            // Made now, after the first frame is on screen, so that frame never waits for it.
            _multisample = _multisampled ? MultisampleTarget.TryCreate() : null;
        }
    }

    /// <summary>Shows an empty frame; presenting is also what gathers the window's input events.</summary>
    public void PresentBlank()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        FramePresented = true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_gpu is null)
        {
            // Never opened: nothing of it reached the GPU.
            return;
        }

        Fonts.Dispose();
        _multisample?.Dispose();
        _gpu.Dispose();
        // The material's maps point at our textures and shader, which are released on their own.
        Raylib.MemFree(_material.Maps);
        Shader.Dispose();
    }

    private GpuResources Gpu => _gpu ?? throw new InvalidOperationException("The renderer draws only once its window is open.");

    private LitShader Shader => _shader ?? throw new InvalidOperationException("The renderer draws only once its window is open.");

    private void DrawScene(Scene scene, EngineCamera camera)
    {
        var eye = camera.Transform.Position;
        var view = new Camera3D
        {
            Position = eye,
            Target = eye + camera.Transform.Forward,
            Up = camera.Transform.Up,
            // The screen presses are aimed by, so a press lands where the coin is drawn.
            FovY = camera.VerticalFieldOfView(EngineCamera.AspectOf(camera.Runtime.Screen)),
            Projection = CameraProjection.Perspective,
        };

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        SetLighting(scene, eye);

        // Opaque first; translucent parts after them, without writing depth, so what is behind still shows.
        DrawMeshes(scene, translucent: false);
        Rlgl.DisableDepthMask();
        DrawMeshes(scene, translucent: true);
        DrawParticles(scene, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void SetLighting(Scene scene, Vector3 eye)
    {
        Light? light = null;
        foreach (var component in scene.Components)
        {
            if (component is Light candidate && candidate.IsActiveAndEnabled)
            {
                light = candidate;
                break;
            }
        }

        if (light is null)
        {
            Shader.SetScene(eye, DefaultLightDirection, Vector3.One, new Vector3(0.3f));
            return;
        }

        var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        Shader.SetScene(eye, Vector3.Normalize(light.Direction), color, ambient);
    }

    private void DrawMeshes(Scene scene, bool translucent)
    {
        foreach (var component in scene.Components)
        {
            if (component is not MeshRenderer { Mesh: { } mesh } renderer || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var parts = Gpu.GetMesh(mesh);
            // raylib's matrices are the transpose of System.Numerics' row-vector layout.
            var world = Matrix4x4.Transpose(renderer.Transform.LocalToWorld);
            var materials = renderer.Materials;
            for (var i = 0; i < parts.Length; i++)
            {
                // A sub-mesh without a material is not drawn; a renderer with none at all shows plain grey.
                var material = i < materials.Length ? materials[i] : materials.Length == 0 ? FallbackMaterial : null;
                if (material is null || parts[i].VaoId == 0 || (material.Color.A < 0.999f) != translucent)
                {
                    continue;
                }

                var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
                map->Texture = Gpu.GetTexture(material.Texture);
                map->Color = material.Color.ToRaylib();
                Shader.SetMetallic(material.Metallic);
                Raylib.DrawMesh(parts[i], _material, world);
            }
        }
    }

    private void DrawParticles(Scene scene, Camera3D view)
    {
        foreach (var component in scene.Components)
        {
            if (component is not ParticleSystem { IsPlaying: true } system || !system.IsActiveAndEnabled)
            {
                continue;
            }

            var texture = system.Texture is null ? Gpu.Dot : Gpu.GetTexture(system.Texture);
            foreach (ref readonly var particle in system.Particles)
            {
                Raylib.DrawBillboard(view, texture, particle.Position, particle.Size, particle.Color.ToRaylib());
            }
        }
    }
}
