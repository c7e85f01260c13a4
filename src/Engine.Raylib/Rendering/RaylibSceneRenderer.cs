/*
 * Plays back the last submitted SceneFrame through rlgl and owns the GPU copies of the meshes,
 * quads, textures and programs it needs. Draw walks the cameras and then the overlay list;
 * DrawMesh finds or creates the GPU objects for a command, syncs them, sets the state and uniforms
 * and issues the draw. DrawMesh leaves its state behind, so EndScene must run before anything
 * drawn through raylib's own batch, such as canvases and lines. The caches are stamped with
 * _frameNumber, which ReleaseDead uses to free what has gone unused, and Shutdown frees the rest.
 */
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Draws each frame's scene draw lists through rlgl: per camera its clear, then its commands in list order
/// (opaque with depth writes, transparent blended over them, camera canvases through the UI renderer at their
/// place, the camera's debug lines last), then the overlay pass (overlay canvases and the particles sorted among
/// them), each mesh with its material's program and the values after its renderer's block, and an inverted-hull
/// outline pass where a material sets "_Outline".
/// </summary>
public sealed unsafe class RaylibSceneRenderer : IWindowRenderer, ISceneRenderBackend
{
    private const int UniformFloat = 0;
    private const int UniformVec3 = 2;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Dictionary<int, GpuMesh> _meshes = new();
    /// <summary>
    /// Compares keys by reference, so two buffers that count as equal still get separate GPU
    /// copies.
    /// </summary>
    private readonly Dictionary<QuadBuffer, GpuQuads> _quads = new(ReferenceEqualityComparer.Instance);
    private readonly List<QuadBuffer> _deadQuads = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    /// <summary>
    /// Keyed by shader name, so shaders with the same name share one program. A null entry records
    /// that a shader has no usable program, which keeps it from being compiled again on each draw.
    /// </summary>
    private readonly Dictionary<string, GpuProgram?> _programs = new(StringComparer.Ordinal);
    private readonly List<int> _dead = new();
    private SceneFrame? _frame;
    private int _frameNumber;
    private bool _ready;

    public int LastDrawCalls { get; private set; }

    /// <summary>The UI renderer that draws camera canvases at their place in a camera's order.</summary>
    public RaylibUiRenderer? Ui { get; set; }

    /// <summary>
    /// Only the latest frame is kept, and Draw repeats it until another is submitted.
    /// </summary>
    public void Submit(SceneFrame frame) => _frame = frame;

    public void Initialize() => _ready = true;

    public void Draw()
    {
        if (!_ready) Initialize();
        _frameNumber++;
        LastDrawCalls = 0;
        var frame = _frame;
        if (frame == null) return;
        var ui = Ui ?? UiSystem.Current.Backend as RaylibUiRenderer;
        if (ui != null)
        {
            // Canvases are drawn from here through DrawList, at their place in the command order,
            // so the UI renderer's own passes for them are switched off.
            ui.DrawCameraCanvases = false;
            ui.DrawOverlays = false;
        }
        // Flushes whatever raylib has batched so far, which would otherwise be drawn later under
        // the state set below.
        Rlgl.DrawRenderBatchActive();
        foreach (var list in frame.Cameras)
        {
            var camera = list.Camera!;
            bool part = SetViewport(camera);
            // Runs after SetViewport, whose scissor rectangle confines the clear to the camera's
            // part of the window.
            Clear(camera);
            var viewProjection = list.Projection * list.View;
            foreach (var cmd in list.Commands)
            {
                // Caught per command, so one failing renderer is logged and the rest of the list
                // still draws.
                try
                {
                    switch (cmd.Kind)
                    {
                        case SceneDrawKind.Canvas:
                            EndScene();
                            ui?.DrawList(cmd.Canvas!);
                            break;
                        case SceneDrawKind.DebugLine:
                            EndScene();
                            // Lines are placed in whole-screen pixels.
                            if (part) FullViewport();
                            DrawLine(camera, cmd.Line!);
                            // Puts back the camera's viewport for the commands that follow the
                            // line.
                            if (part) SetViewport(camera);
                            break;
                        default:
                            DrawMesh(frame, list, cmd, viewProjection);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, "scene draw of " + (cmd.Renderer ? cmd.Renderer!.SceneObject.Name : cmd.Kind.ToString()));
                }
            }
            EndScene();
            if (part) FullViewport();
        }
        DrawOverlay(frame, ui);
        ReleaseDead();
    }

    // After every camera: the overlay canvases and the effects sorted among them, effects over a cleared depth buffer.
    private void DrawOverlay(SceneFrame frame, RaylibUiRenderer? ui)
    {
        var list = frame.Overlay;
        var viewProjection = list.Projection * list.View;
        bool depthCleared = false;
        foreach (var cmd in list.Commands)
        {
            try
            {
                if (cmd.Kind == SceneDrawKind.Canvas)
                {
                    EndScene();
                    ui?.DrawList(cmd.Canvas!);
                    continue;
                }
                // Cleared once, before the first effect, so overlay effects are not hidden by
                // scene depth yet still test against each other.
                if (!depthCleared)
                {
                    ClearDepth();
                    depthCleared = true;
                }
                DrawMesh(frame, list, cmd, viewProjection);
            }
            catch (Exception e)
            {
                Log.Exception(e, "overlay draw of " + (cmd.Renderer ? cmd.Renderer!.SceneObject.Name : cmd.Kind.ToString()));
            }
        }
        EndScene();
    }

    private static void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = cam.BackgroundColor;
                // The background's own alpha is ignored and the window is cleared opaque.
                Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // Depth only: the colour of the cameras below stays.
                ClearDepth();
                break;
        }
    }

    // A camera with a rect draws, and clears, only its part of the window; true when that is less than all of it.
    private static bool SetViewport(Camera cam)
    {
        var r = cam.Rect;
        // A rect that covers the whole window needs no viewport or scissor, and the false result
        // lets the caller skip restoring them.
        if (r.X <= 0f && r.Y <= 0f && r.Width >= 1f && r.Height >= 1f) return false;
        Rlgl.DrawRenderBatchActive();
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        // Rect values are fractions of the framebuffer: in a 1280 by 720 one, x 0.5 and width 0.5
        // give x = 640 and w = 640. The size is kept to at least one pixel.
        int x = (int)MathF.Round(r.X * fbw), y = (int)MathF.Round(r.Y * fbh);
        int w = Math.Max(1, (int)MathF.Round(r.Width * fbw)), h = Math.Max(1, (int)MathF.Round(r.Height * fbh));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        return true;
    }

    private static void FullViewport()
    {
        // Batched geometry is drawn with the state at flush time, so it has to go out before the
        // viewport changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        // ClearScreenBuffers clears colour and depth together, so colour writes are masked off
        // around it. Depth writes must be on, which EndScene sees to.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawMesh(SceneFrame frame, SceneDrawList list, in SceneDrawCommand cmd, Matrix4x4 viewProjection)
    {
        var material = cmd.Material!;
        var program = ProgramFor(material.Shader);
        // Null only when the standard shader has no program either; the command is then skipped.
        if (program == null) return;
        GpuMesh? gpu = null;
        GpuQuads? quads = null;
        if (cmd.Quads is { } qb)
        {
            if (!_quads.TryGetValue(qb, out quads))
            {
                quads = new GpuQuads(qb);
                _quads[qb] = quads;
            }
            // Sync uploads only when the version changed, so drawing the same source several times
            // in a frame costs one upload.
            quads.Sync();
            quads.LastUsed = _frameNumber;
        }
        else
        {
            var mesh = cmd.Mesh!;
            if (!_meshes.TryGetValue(mesh.InstanceId, out gpu))
            {
                gpu = new GpuMesh(mesh);
                _meshes[mesh.InstanceId] = gpu;
            }
            gpu.Sync();
            gpu.LastUsed = _frameNumber;
        }
        var model = cmd.LocalToWorld;
        // A negative determinant reverses the triangle winding, and so does a mirrored view. When
        // both apply they cancel out, hence the comparison.
        bool mirrored = (model.Determinant < 0f) != list.ViewMirrored;
        bool transparent = cmd.SortKey.Transparent;

        Rlgl.EnableDepthTest();
        // Quads face the camera or lie flat on either side: no culling.
        if (quads != null) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(material.Shader.Name.Contains("Additive", StringComparison.Ordinal) ? BlendMode.Additive : BlendMode.Alpha);
            // The depth test stays on, so opaque surfaces still hide transparent ones, but
            // transparent surfaces do not hide what is drawn after them.
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }

        float outline = list.ValueOf(cmd, "_Outline").X;
        // Outlines apply only to opaque meshes; quads and transparent commands go without.
        if (outline > 0f && !transparent && gpu != null && ProgramFor(Shader.Find(SceneShaders.OutlinePassName)!) is { } hull)
        {
            // The hull shows only its inside faces, around the figure.
            Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
            Rlgl.EnableShader(hull.Id);
            SetMatrix(hull, "mvp", viewProjection * model);
            SetFloat(hull, "_Outline", outline);
            SetVec4(hull, "_OutlineColor", list.ValueOf(cmd, "_OutlineColor", new Vector4(0f, 0f, 0f, 1f)));
            gpu.Draw(cmd.SubMesh);
            LastDrawCalls++;
        }

        Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
        Rlgl.EnableShader(program.Id);
        SetMatrix(program, "mvp", viewProjection * model);
        SetMatrix(program, "matModel", model);
        // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
        // scales the normal's x by 0.5.
        SetMatrix(program, "matNormal", model.Inverse.Transpose);
        var shader = material.Shader;
        // The command's values are a slice of the list's shared array. They are set in order, so a
        // later entry with the same name wins.
        for (int i = cmd.ValueStart; i < cmd.ValueStart + cmd.ValueCount; i++)
        {
            var kv = list.Values[i];
            int loc = program.Location(kv.Key);
            if (loc < 0) continue;
            var v = kv.Value;
            // Values are stored as four floats, but a uniform declared as a float takes only the
            // first. Names the shader does not declare are sent as vec4.
            if (shader.TryGetProperty(kv.Key, out var decl) && decl.Type == ShaderPropertyType.Float)
            {
                float f = v.X;
                Rlgl.SetUniform(loc, &f, UniformFloat, 1);
            }
            else
            {
                Rlgl.SetUniform(loc, &v, UniformVec4, 1);
            }
        }
        var ambient = frame.Ambient;
        SetVec4(program, "_Ambient", new Vector4(ambient.R, ambient.G, ambient.B, ambient.A));
        var ld = frame.LightDirection;
        SetVec3(program, "_LightDir", ld);
        var lc = frame.LightColor;
        SetVec4(program, "_LightColor", new Vector4(lc.R, lc.G, lc.B, lc.A));
        SetFloat(program, "_Time", frame.Time);
        SetVec3(program, "_ViewPos", list.ViewPosition);

        int slot = 1;
        bool mainBound = false;
        // Scale 1 and offset 0, used when no main texture gets bound.
        var mainSt = new Vector4(1f, 1f, 0f, 0f);
        for (int i = cmd.TextureStart; i < cmd.TextureStart + cmd.TextureCount; i++)
        {
            var t = list.Textures[i];
            bool main = t.Name == "_MainTex";
            // The main texture takes slot 0 and the others count up from 1. A slot is used up even
            // when the program lacks the uniform, which leaves a gap but no clash.
            int s = main ? 0 : slot++;
            int loc = program.Location(main ? "texture0" : t.Name);
            if (loc < 0) continue;
            Rlgl.ActiveTextureSlot(s);
            Rlgl.EnableTexture(TextureId(t.Texture));
            Rlgl.SetUniform(loc, &s, UniformInt, 1);
            if (main)
            {
                mainBound = true;
                mainSt = t.ScaleOffset;
            }
        }
        // Without a main texture the sampler gets rlgl's default white one, so the shader's other
        // colours come through unchanged.
        if (!mainBound && program.Location("texture0") is var l0 && l0 >= 0)
        {
            int s = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            Rlgl.SetUniform(l0, &s, UniformInt, 1);
        }
        SetVec4(program, "_MainTex_ST", mainSt);
        if (quads != null) quads.Draw();
        else gpu!.Draw(cmd.SubMesh);
        LastDrawCalls++;
        // Goes downwards so that slot 0 is the active one at the end. With a main texture and two
        // others, slots 2, 1 and 0 are unbound.
        for (int s = slot - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
    }

    /// <summary>
    /// Returns to the state raylib's 2D batch expects: no shader or depth test, alpha blending and
    /// texture slot 0. Depth writes are turned back on so that the next depth clear takes effect.
    /// </summary>
    private static void EndScene()
    {
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
    }

    // Lines go on screen as thick 2D segments between the projected points: width stays in pixels.
    private static void DrawLine(Camera cam, DebugLine line)
    {
        int h = Math.Max(1, Screen.Height);
        var c = line.Color;
        var color = new RColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        var pts = line.Points;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = cam.WorldToScreenPoint(pts[i]);
            // The index wraps round, so the last point is joined to the first: three points give
            // 0-1, 1-2 and 2-0.
            var b = cam.WorldToScreenPoint(pts[(i + 1) % pts.Count]);
            // A segment with an end at or behind the camera is left out whole, since such a point
            // has no meaningful screen position.
            if (a.Z <= 0f || b.Z <= 0f) continue;
            // Screen points count y upwards and raylib counts it downwards, hence the flip.
            Raylib.DrawLineEx(new System.Numerics.Vector2(a.X, h - a.Y), new System.Numerics.Vector2(b.X, h - b.Y), line.Width, color);
        }
        // Flushed here, while the full viewport is still set, because the caller may switch back
        // to the camera's part right after.
        Rlgl.DrawRenderBatchActive();
    }

    private GpuProgram? ProgramFor(Shader shader)
    {
        if (_programs.TryGetValue(shader.Name, out var p)) return p ?? Fallback(shader);
        if (shader.VertexSource == null || shader.FragmentSource == null)
        {
            // A shader without source is remembered as null, so later calls go straight to the
            // fallback.
            _programs[shader.Name] = null;
            return Fallback(shader);
        }
        var vs = NativeText.Utf8(shader.VertexSource);
        var fs = NativeText.Utf8(shader.FragmentSource);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        if (id == 0) Log.Error($"scene shader \"{shader.Name}\" did not compile; its meshes draw with the default program.");
        p = id == 0 ? null : new GpuProgram(id);
        _programs[shader.Name] = p;
        return p ?? Fallback(shader);
    }

    private GpuProgram? Fallback(Shader failed)
    {
        var standard = Shader.Find(SceneShaders.StandardName)!;
        // Stops the recursion: if the standard shader itself has no program, there is nothing left
        // to fall back on.
        return ReferenceEquals(standard, failed) ? null : ProgramFor(standard);
    }

    private uint TextureId(Texture2D? texture)
    {
        // Covers both a missing reference and a texture object that tests false; either draws with
        // the default texture.
        if (texture == null || !texture) return Rlgl.GetTextureIdDefault();
        if (!_textures.TryGetValue(texture.InstanceId, out var gpu))
        {
            gpu = new GpuTexture(texture, repeat: true);
            _textures[texture.InstanceId] = gpu;
        }
        gpu.Sync(_frameNumber);
        return gpu.Id;
    }

    private void ReleaseDead()
    {
        // Looks only every 60th frame, so entries outlive their limit a little: quads last used in
        // frame 100 are still kept at 180 (80 frames) and freed at 240 (140 frames).
        if (_frameNumber % 60 != 0) return;
        _dead.Clear();
        foreach (var (key, gpu) in _meshes)
        {
            if (!gpu.Source || _frameNumber - gpu.LastUsed > 600)
            {
                gpu.Dispose();
                _dead.Add(key);
            }
        }
        foreach (var k in _dead) _meshes.Remove(k);
        // The list is shared with the texture pass below, so mesh ids must be cleared out first or
        // they would be removed from _textures.
        _dead.Clear();
        _deadQuads.Clear();
        foreach (var (key, gpu) in _quads)
        {
            if (_frameNumber - gpu.LastUsed > 120)
            {
                gpu.Dispose();
                _deadQuads.Add(key);
            }
        }
        foreach (var k in _deadQuads) _quads.Remove(k);
        foreach (var (key, gpu) in _textures)
        {
            if (!gpu.Source || _frameNumber - gpu.LastUsed > 600)
            {
                Rlgl.UnloadTexture(gpu.Id);
                _dead.Add(key);
            }
        }
        foreach (var k in _dead) _textures.Remove(k);
    }

    private static void SetMatrix(GpuProgram p, string name, Matrix4x4 m)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, RaylibMatrices.ToRaylib(m));
    }

    private static void SetFloat(GpuProgram p, string name, float v)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformFloat, 1);
    }

    private static void SetVec3(GpuProgram p, string name, Vector3 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    }

    private static void SetVec4(GpuProgram p, string name, Vector4 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec4, 1);
    }

    /// <summary>
    /// Rounds, then clamps, so values outside 0 to 1 saturate instead of wrapping: 0.5 gives 128
    /// and 1.2 gives 255.
    /// </summary>
    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>
    /// Needs the GL context to be alive still, since each release is an rlgl call. The caches are
    /// emptied along with it, so no freed id can be used by a later Draw.
    /// </summary>
    public void Shutdown()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        _meshes.Clear();
        foreach (var q in _quads.Values) q.Dispose();
        _quads.Clear();
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        foreach (var p in _programs.Values)
        {
            // Null entries stand for shaders that never got a program and have nothing to unload.
            if (p != null) Rlgl.UnloadShaderProgram(p.Id);
        }
        _programs.Clear();
        _ready = false;
    }
}
