using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using Raylib_cs;
using EngineTexture = DiceHost.Engine.Assets.Texture2D;
using EngineMaterial = DiceHost.Engine.Assets.Material;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The window renderer. Each frame first draws the passes that target a <see cref="RenderTexture"/>
/// (each texture cleared to its colour the first time in the frame), then the frame: an off-screen
/// target at game resolution (with a stencil buffer for masks), cleared, then the other passes in
/// <see cref="IRenderPass.Order"/>; the frame is then drawn scaled into the window. As the passes' <see cref="IDrawBackend"/> it
/// draws <see cref="DrawList"/>s from a GPU vertex array, one draw call per command: vertices in
/// frame pixels (origin bottom-left), a texture, material shader, scissor and stencil state per
/// command, straight alpha blended. As the passes' <see cref="IMeshDrawBackend"/> it draws each camera's view
/// into its viewport (cleared as the camera asks) with depth testing, both faces of every triangle,
/// through the material's shader (the lit shader when a draw has none). Needs the raylib window to
/// exist; only the window host creates one.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDrawBackend, IMeshDrawBackend, IFrameCapture, IDisposable
{
    private readonly GlApi _gl;
    private readonly GpuTextureCache _textures;
    private readonly ShaderLibrary _shaders;
    private readonly UiMeshBuffer _mesh;
    private readonly GpuMeshCache _meshes = new();
    private readonly EngineMaterial _defaultLit = new(Assets.Shader.Find(BuiltinShaders.LitName)) { name = "Default-Lit" };
    private Material _rlMaterial;
    private readonly List<IRenderPass> _passes = [];
    private readonly List<string> _pendingCaptures = [];
    private readonly Dictionary<IRenderPass, string> _lastPassError = new(ReferenceEqualityComparer.Instance);
    private readonly Func<EngineTexture, uint> _textureId;
    private IRenderPass[]? _sortedPasses;
    private readonly Dictionary<RenderTexture, Offscreen> _renderTextures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTexture> _clearedThisFrame = new(ReferenceEqualityComparer.Instance);
    // One pass per render texture that enabled cameras target, kept in step with the scene each frame.
    private readonly Dictionary<RenderTexture, CameraRenderPass> _cameraTargetPasses = new(ReferenceEqualityComparer.Instance);
    private GameRenderTarget _target;
    /// <summary>What draw lists go into: the frame, or a render texture's target during its passes.</summary>
    private GameRenderTarget _current;
    private bool _targetBound;
    private bool _inFrame;
    private bool _disposed;

    public RaylibRenderer(int gameWidth, int gameHeight)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the raylib renderer needs an open window (create the window host first)");
        _gl = new GlApi();
        _target = new GameRenderTarget(_gl, gameWidth, gameHeight);
        _current = _target;
        _textures = new GpuTextureCache(new RaylibTextureUploader());
        _shaders = new ShaderLibrary();
        _mesh = new UiMeshBuffer();
        _textureId = TextureId;
        Context = new RenderContext { ScreenWidth = gameWidth, ScreenHeight = gameHeight, Backend = this, MeshBackend = this };
        _rlMaterial = Raylib.LoadMaterialDefault();
        ScreenCapture.Source = this;
    }

    public RenderContext Context { get; }

    /// <summary>The colour the frame is cleared to before the passes draw.</summary>
    public Math.Color ClearColor { get; set; } = Math.Color.black;

    public int GameWidth => _target.Width;
    public int GameHeight => _target.Height;
    public int FramesRendered { get; private set; }

    /// <summary>Meshes currently held on the GPU.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Textures currently held on the GPU.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Where the frame sat in the window in the last presented frame.</summary>
    public ViewportFit LastFit { get; private set; }

    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _sortedPasses = null;
    }

    public bool RemovePass(IRenderPass pass)
    {
        _sortedPasses = null;
        return _passes.Remove(pass);
    }

    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>Adds or replaces a runtime GLSL shader that materials select by name.</summary>
    public void RegisterShader(ShaderSource source) => _shaders.Register(source);

    public bool HasShader(string name) => _shaders.IsKnown(name);

    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.DrainReleases();
        _meshes.Sweep(FramesRendered);
        FreeReleasedRenderTextures();
        if (Screen.width != _target.Width || Screen.height != _target.Height)
        {
            _target.Dispose();
            _target = new GameRenderTarget(_gl, Screen.width, Screen.height);
            _current = _target;
        }
        Context.FrameCount = Time.frameCount;

        Raylib.BeginDrawing();
        _inFrame = true;
        try
        {
            _shaders.InvalidateAll();
            SyncCameraTargetPasses();
            _sortedPasses ??= _passes.OrderBy(p => p.Order).ToArray();
            _clearedThisFrame.Clear();
            // Render textures first, so frame passes can show what was drawn into them this frame.
            foreach (IRenderPass pass in _sortedPasses)
            {
                if (pass.targetTexture is not { } rt) continue;
                if (rt.IsDestroyed)
                {
                    ReportPassError(pass, $"its target texture '{rt.name}' was destroyed");
                    continue;
                }
                BeginTarget(TargetOf(rt), rt, _clearedThisFrame.Add(rt) ? rt.clearColor : null);
                try
                {
                    DrawPass(pass);
                }
                finally
                {
                    EndTarget();
                }
            }
            BeginTarget(_target, null, ClearColor);
            try
            {
                foreach (IRenderPass pass in _sortedPasses)
                    if (pass.targetTexture is null) DrawPass(pass);
                Rlgl.DrawRenderBatchActive();
                WritePendingCaptures();
            }
            finally
            {
                EndTarget();
            }
        }
        finally
        {
            _inFrame = false;
        }
        Present();
        Raylib.EndDrawing();
        FramesRendered++;
    }

    private void SyncCameraTargetPasses()
    {
        HashSet<RenderTexture>? wanted = null;
        if (Camera.allCamerasCount > 0)
            foreach (Camera cam in Camera.allCameras)
                if (cam.isActiveAndEnabled && cam.liveTarget is { } rt) (wanted ??= new(ReferenceEqualityComparer.Instance)).Add(rt);
        if (_cameraTargetPasses.Count > 0)
            foreach ((RenderTexture rt, CameraRenderPass pass) in _cameraTargetPasses.ToArray())
            {
                if (wanted is not null && wanted.Contains(rt)) continue;
                RemovePass(pass);
                _cameraTargetPasses.Remove(rt);
            }
        if (wanted is null) return;
        foreach (RenderTexture rt in wanted)
        {
            if (_cameraTargetPasses.ContainsKey(rt)) continue;
            var pass = new CameraRenderPass { Target = rt };
            _cameraTargetPasses[rt] = pass;
            AddPass(pass);
        }
    }

    /// <summary>Binds a target for drawing: projection, viewport and the pass context follow its size; the stencil starts at 0.</summary>
    private void BeginTarget(GameRenderTarget target, RenderTexture? texture, Math.Color? clear)
    {
        Raylib.BeginTextureMode(target.Target);
        _current = target;
        _targetBound = true;
        Context.ScreenWidth = target.Width;
        Context.ScreenHeight = target.Height;
        Context.Target = texture;
        SetBlending();
        if (clear is { } c) Raylib.ClearBackground(ToRaylib(c));
        _gl.StencilMask(0xFF);
        _gl.ClearStencil(0);
        _gl.Clear(GlApi.STENCIL_BUFFER_BIT);
    }

    private void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _targetBound = false;
        _current = _target;
        Context.ScreenWidth = _target.Width;
        Context.ScreenHeight = _target.Height;
        Context.Target = null;
    }

    /// <summary>The GPU target of a render texture, created (and cleared to its clear colour) on first use or after a release.</summary>
    private GameRenderTarget TargetOf(RenderTexture rt)
    {
        if (_renderTextures.TryGetValue(rt, out Offscreen? held))
        {
            if (held.ReleaseCount == rt.releaseCount) return held.Target;
            held.Target.Dispose();
            _renderTextures.Remove(rt);
        }
        var target = new GameRenderTarget(_gl, rt.width, rt.height);
        _renderTextures[rt] = new Offscreen(target, rt.releaseCount);
        rt.created = true;
        // Defined contents from the start, even when it is read before anything draws into it.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target.Target);
        Raylib.ClearBackground(ToRaylib(rt.clearColor));
        _gl.StencilMask(0xFF);
        _gl.ClearStencil(0);
        _gl.Clear(GlApi.STENCIL_BUFFER_BIT);
        Raylib.EndTextureMode();
        if (_targetBound)
        {
            // Created from inside a pass: go back to what that pass draws into.
            Raylib.BeginTextureMode(_current.Target);
            SetBlending();
        }
        return target;
    }

    private void FreeReleasedRenderTextures()
    {
        if (_renderTextures.Count == 0) return;
        List<RenderTexture>? stale = null;
        foreach ((RenderTexture rt, Offscreen held) in _renderTextures)
            if (rt.IsDestroyed || held.ReleaseCount != rt.releaseCount) (stale ??= []).Add(rt);
        if (stale is null) return;
        foreach (RenderTexture rt in stale)
        {
            _renderTextures[rt].Target.Dispose();
            _renderTextures.Remove(rt);
            rt.created = false;
        }
    }

    /// <summary>Render textures currently held on the GPU.</summary>
    public int RenderTextureCount => _renderTextures.Count;

    private sealed record Offscreen(GameRenderTarget Target, int ReleaseCount);

    private void DrawPass(IRenderPass pass)
    {
        try
        {
            pass.Draw(Context);
            _lastPassError.Remove(pass);
        }
        catch (Exception e)
        {
            ReportPassError(pass, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            ResetState();
        }
    }

    // A pass that keeps failing is reported when its error changes, not every frame.
    private void ReportPassError(IRenderPass pass, string text)
    {
        if (_lastPassError.TryGetValue(pass, out string? last) && last == text) return;
        _lastPassError[pass] = text;
        Debug.LogError($"Render pass {pass.GetType().Name} failed: {text}");
    }

    private void Present()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        ViewportFit fit = ViewportFit.Compute(_target.Width, _target.Height, ww, wh);
        LastFit = fit;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The frame is opaque; copying it without blending keeps its colours exact.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Target.Texture,
            new Rectangle(0, 0, _target.Width, -_target.Height),
            new Rectangle(fit.OffsetX, fit.OffsetY, fit.Width, fit.Height),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Submit(DrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_inFrame) throw new InvalidOperationException("draw lists are submitted by render passes, inside a frame");
        DrawListValidator.Validate(list);
        if (list.Commands.Count == 0) return;
        // Whatever raylib has batched so far (earlier passes) lies below this list.
        Rlgl.DrawRenderBatchActive();
        // Vertices are in target pixels with y up, which is also the GL row order of the target.
        GameRenderTarget into = _current;
        Matrix4x4 mvp = Raymath.MatrixOrtho(0, into.Width, 0, into.Height, -1, 1);
        ShaderProgram? program = null;
        bool first = true;
        EngineMaterial? lastMaterial = null;
        int lastVersion = 0;
        ScissorBox? lastClip = null;
        StencilState lastStencil = default;
        try
        {
            _mesh.Upload(list);
            // UI quads wind clockwise (bottom-left, top-left, top-right); 2D draws both faces.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            foreach (DrawCommand cmd in list.Commands)
            {
                if (cmd.IndexCount == 0) continue;
                ScissorBox? clip = cmd.Clip is { } r ? ScissorBox.FromClip(r, into.Width, into.Height) : null;
                StencilState stencil = StencilState.For(cmd);
                if (first || clip != lastClip) ApplyClip(clip);
                if (first || stencil != lastStencil) ApplyStencil(stencil);
                lastClip = clip;
                lastStencil = stencil;
                if (clip is { Width: 0 } or { Height: 0 }) continue;

                ShaderProgram next = _shaders.Resolve(cmd.Material);
                int version = cmd.Material?.version ?? 0;
                if (!ReferenceEquals(next, program))
                {
                    program = next;
                    Rlgl.EnableShader(program.Shader.Id);
                    program.SetListUniforms(mvp);
                    program.Apply(cmd.Material, _textureId);
                }
                else if (first || !ReferenceEquals(cmd.Material, lastMaterial) || version != lastVersion)
                    program.Apply(cmd.Material, _textureId);
                first = false;
                lastMaterial = cmd.Material;
                lastVersion = version;

                uint texture = ResolveTexture(cmd);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                _gl.DrawTriangles(cmd.FirstIndex, cmd.IndexCount);
            }
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            ResetState();
        }
    }

    public void Submit(MeshDrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(list);
        if (!_inFrame) throw new InvalidOperationException("mesh lists are submitted by render passes, inside a frame");
        if (list.Views.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        GameRenderTarget into = _current;
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        try
        {
            foreach (MeshView view in list.Views) DrawView(view, into);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, into.Width, into.Height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.DisableDepthTest();
            ResetState();
        }
    }

    private unsafe void DrawView(MeshView view, GameRenderTarget into)
    {
        Math.Rect r = view.Viewport;
        int x0 = System.Math.Clamp((int)MathF.Round(r.xMin), 0, into.Width), y0 = System.Math.Clamp((int)MathF.Round(r.yMin), 0, into.Height);
        int x1 = System.Math.Clamp((int)MathF.Round(r.xMax), 0, into.Width), y1 = System.Math.Clamp((int)MathF.Round(r.yMax), 0, into.Height);
        if (x1 <= x0 || y1 <= y0) return;
        // The viewport keeps the full camera rectangle (its projection assumes it); the scissor keeps the target.
        Rlgl.Viewport((int)MathF.Round(r.xMin), (int)MathF.Round(r.yMin), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        Rlgl.EnableDepthMask();
        switch (view.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(view.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                _gl.Clear(GlApi.DEPTH_BUFFER_BIT);
                break;
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var lightDir = new Vector4(view.LightDirection, 0f);
        var lightColor = new Vector4(view.LightColor.r, view.LightColor.g, view.LightColor.b, 1f);
        var ambient = new Vector4(view.Ambient.r, view.Ambient.g, view.Ambient.b, 1f);
        foreach (MeshDraw draw in view.Draws)
        {
            if (_meshes.Get(draw.Mesh, FramesRendered) is not { } gpu) continue;
            EngineMaterial material = draw.Material ?? _defaultLit;
            ShaderProgram program = _shaders.Resolve(material);
            Rlgl.EnableShader(program.Shader.Id);
            program.Apply(material, _textureId);
            program.SetVector("_LightDir", lightDir);
            program.SetVector("_LightColor", lightColor);
            program.SetVector("_Ambient", ambient);
            EngineTexture? tex = material.mainTexture;
            uint texture = tex is null ? Rlgl.GetTextureIdDefault() : TextureId(tex);
            _rlMaterial.Shader = program.Shader;
            _rlMaterial.Maps[0].Texture = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _rlMaterial.Maps[0].Color = Raylib_cs.Color.White;
            Raylib.DrawMesh(gpu, _rlMaterial, Matrix4x4.Transpose(draw.World));
        }
        Rlgl.DisableScissorTest();
    }

    private uint ResolveTexture(in DrawCommand cmd)
    {
        EngineTexture? tex = cmd.Texture ?? cmd.Material?.mainTexture;
        if (tex is null) return Rlgl.GetTextureIdDefault();
        if (tex.IsDestroyed)
        {
            _textures.Evict(tex);
            return Rlgl.GetTextureIdDefault();
        }
        return _textures.Get(tex);
    }

    private uint TextureId(EngineTexture tex) => tex.IsDestroyed ? Rlgl.GetTextureIdDefault() : _textures.Get(tex);

    private static void ApplyClip(ScissorBox? clip)
    {
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // The target's GL rows run bottom-up like the draw list's y, so the box goes in as it is.
        Rlgl.Scissor(c.X, c.Y, c.Width, c.Height);
    }

    private void ApplyStencil(StencilState s)
    {
        if (!s.Enabled) _gl.Disable(GlApi.STENCIL_TEST);
        else
        {
            _gl.Enable(GlApi.STENCIL_TEST);
            _gl.StencilMask(0xFF);
            _gl.StencilFunc(s.Func, s.Ref, 0xFF);
            _gl.StencilOp(GlApi.KEEP, GlApi.KEEP, s.PassOp);
        }
        Rlgl.ColorMask(s.ColorWrite, s.ColorWrite, s.ColorWrite, s.ColorWrite);
    }

    /// <summary>Back to raylib's defaults: no clip, no stencil, all colour channels, the default shader, culling on.</summary>
    private void ResetState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.DisableScissorTest();
        _gl.Disable(GlApi.STENCIL_TEST);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        SetBlending();
    }

    // Straight alpha for colour; alpha accumulates as coverage (src + dst * (1 - src)), so the
    // frame stays opaque where it was cleared opaque and edges get no dark fringe.
    private static void SetBlending()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The pixels of the last finished frame at game resolution.</summary>
    public EngineTexture CaptureFrame()
    {
        byte[] pixels = ReadPixels(null, out int w, out int h);
        var tex = new EngineTexture(w, h) { name = "Screenshot" };
        pixels.CopyTo(tex.GetRawTextureData());
        tex.Apply();
        return tex;
    }

    public byte[] ReadPixels(RenderTexture? source, out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        GameRenderTarget from = _target;
        if (source is not null)
        {
            if (source.IsDestroyed) throw new InvalidOperationException($"'{source.name}' was destroyed; nothing to read");
            from = TargetOf(source);
        }
        width = from.Width;
        height = from.Height;
        return from.ReadPixels();
    }

    public void CaptureFrameToFile(string fullPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fullPath);
        _pendingCaptures.Add(fullPath);
    }

    private void WritePendingCaptures()
    {
        if (_pendingCaptures.Count == 0) return;
        string[] paths = _pendingCaptures.ToArray();
        _pendingCaptures.Clear();
        EngineTexture shot = CaptureFrame();
        byte[] png = shot.EncodeToPNG();
        foreach (string path in paths)
        {
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string tmp = path + ".tmp";
                File.WriteAllBytes(tmp, png);
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Screenshot '{path}' could not be written: {e.Message}");
            }
        }
    }

    private static Raylib_cs.Color ToRaylib(Math.Color c)
    {
        Math.Color32 c32 = c;
        return new Raylib_cs.Color(c32.r, c32.g, c32.b, c32.a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(ScreenCapture.Source, this)) ScreenCapture.Source = null;
        _textures.Dispose();
        _shaders.Dispose();
        _mesh.Dispose();
        _meshes.Dispose();
        unsafe
        {
            // The material's shader and textures belong to the caches above; only its map array is its own.
            Raylib.MemFree(_rlMaterial.Maps);
        }
        foreach ((RenderTexture rt, Offscreen held) in _renderTextures)
        {
            held.Target.Dispose();
            rt.created = false;
        }
        _renderTextures.Clear();
        _target.Dispose();
    }
}
