using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the UI draw lists in the window: each graphic's triangles through its world matrix and its canvas'
/// view-projection, in list order, with its material's program and values, its texture, the canvas group
/// alpha and the mask scissor. Vertices go up in one interleaved buffer with every UI channel at the
/// engine's attribute locations (0 position, 1 uv0, 2 normal, 3 colour, 4 tangent, 5 uv1, 6 uv2, 7 uv3);
/// the extra channels are switched on only when the canvas asks for them.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IWindowRenderer, IUiRenderBackend
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformFloat = 0;
    private const int UniformVec4 = 3;
    private static readonly int Stride = Marshal.SizeOf<UiVertex>();

    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly Dictionary<string, GpuProgram> _programs = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Vector4>> _values = new();
    private readonly List<int> _openMasks = new();
    private Material? _stencilMaterial;
    private IReadOnlyList<UiDrawList> _lists = Array.Empty<UiDrawList>();
    private UiVertex[] _stream = new UiVertex[1024];
    private readonly List<int> _keyReps = new();
    private const int GridSize = 32;
    private readonly List<int>[] _cells = Enumerable.Range(0, GridSize * GridSize).Select(_ => new List<int>()).ToArray();
    private int[] _depthOf = new int[256];
    private int[] _keyOf = new int[256];
    private ScreenBounds[] _bounds = new ScreenBounds[256];
    private int[] _order = new int[256];
    private long[] _sortKeys = new long[256];
    private int _orderCount;
    private uint _vao;
    private uint _vbo;
    private int _vboCapacity;
    private bool _ready;
    private int _frame;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public void Submit(IReadOnlyList<UiDrawList> drawLists) => _lists = drawLists;

    public void Initialize()
    {
        if (_ready)
        {
            return;
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboCapacity = _stream.Length;
        fixed (UiVertex* p = _stream)
        {
            _vbo = Rlgl.LoadVertexBuffer(p, _vboCapacity * Stride, true);
        }
        SetLayout(UiChannels.None);
        Rlgl.DisableVertexArray();
        _ready = true;
    }

    /// <summary>
    /// False once a scene renderer draws camera canvases in their place among each camera's draws; this
    /// renderer then draws only the overlays.
    /// </summary>
    public bool DrawCameraCanvases { get; set; } = true;

    /// <summary>False once a scene renderer draws the overlay pass, with effects sorted among the overlays.</summary>
    public bool DrawOverlays { get; set; } = true;

    public void Draw()
    {
        if (!_ready)
        {
            Initialize();
        }
        _frame++;
        LastDrawCalls = 0;
        Begin(out float sx, out float sy);
        // Indexed: a foreach over the interface would box its enumerator every frame.
        for (int i = 0; i < _lists.Count; i++)
        {
            var list = _lists[i];
            if (list.Camera == null ? DrawOverlays : DrawCameraCanvases) DrawListCommands(list, sx, sy);
        }
        End();
        ReleaseDeadTextures();
    }

    /// <summary>Draws one canvas list now, for a scene renderer placing a camera canvas among its draws.</summary>
    public void DrawList(UiDrawList list)
    {
        if (!_ready)
        {
            Initialize();
        }
        Begin(out float sx, out float sy);
        DrawListCommands(list, sx, sy);
        End();
    }

    private void Begin(out float sx, out float sy)
    {
        // Whatever raylib batched so far goes first; the UI draws over it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        sx = fbw / (float)Math.Max(1, Screen.Width);
        sy = fbh / (float)Math.Max(1, Screen.Height);
        Rlgl.EnableVertexArray(_vao);
    }

    private void DrawListCommands(UiDrawList list, float sx, float sy)
    {
        SetLayout(list.Channels);
        var masks = list.Masks;
        bool stencil = masks.Count > 0 && GlStencil.Available;
        if (!stencil)
        {
            DrawBatched(list, sx, sy);
            return;
        }
        // Masks open and close at positions in the list, so a masked list keeps its order.
        GlStencil.Begin();
        _openMasks.Clear();
        int next = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            while (_openMasks.Count > 0 && masks[_openMasks[^1]].End <= i)
            {
                Shape(list, masks[_openMasks[^1]], raise: false, sx, sy);
                _openMasks.RemoveAt(_openMasks.Count - 1);
            }
            for (; next < masks.Count && masks[next].Start <= i; next++)
            {
                if (masks[next].End <= masks[next].Start) continue;
                Shape(list, masks[next], raise: true, sx, sy);
                _openMasks.Add(next);
            }
            GlStencil.Test(commands[i].StencilDepth);
            DrawCommand(list, commands[i], sx, sy);
        }
        GlStencil.End();
    }

    private void DrawBatched(UiDrawList list, float sx, float sy)
    {
        var cmds = list.Commands;
        PlanBatches(list);
        int k = 0;
        while (k < _orderCount)
        {
            int first = _order[k];
            int end = k + 1;
            if (_keyOf[first] >= 0)
            {
                while (end < _orderCount && _keyOf[_order[end]] == _keyOf[first])
                {
                    end++;
                }
            }
            if (end - k == 1)
            {
                DrawCommand(list, cmds[first], sx, sy);
            }
            else
            {
                DrawBatch(list, cmds, k, end, sx, sy);
            }
            k = end;
        }
    }

    // Raises the stencil inside the mask's shape (within its parent's), or lowers it back when the mask closes.
    private void Shape(UiDrawList list, in UiStencilMask mask, bool raise, float sx, float sy)
    {
        GlStencil.Write(raise ? mask.Ref - 1 : mask.Ref, raise);
        Rlgl.ColorMask(false, false, false, false);
        _stencilMaterial ??= new Material(Shader.Find(Engine.Particles.EffectShaders.StencilWriteName)!, "UI stencil");
        DrawCommand(list, new UiDrawCommand
        {
            Graphic = mask.Mask.Graphic!,
            Material = _stencilMaterial,
            Texture = mask.Texture,
            LocalToWorld = mask.LocalToWorld,
            Mesh = mask.Mesh,
            Alpha = 1f,
        }, sx, sy);
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Orders the list's draws so that those of one batch key stand together, without changing the result:
    /// each draw gets a depth one above every earlier draw of another key it overlaps on screen (at least
    /// that of an overlapped draw of its own key), and draws go by depth, then by key. Draws of different
    /// keys at one depth never overlap, so their order among themselves does not show.
    /// </summary>
    private void PlanBatches(UiDrawList list)
    {
        var cmds = list.Commands;
        int n = cmds.Count;
        if (_keyOf.Length < n)
        {
            int size = Math.Max(n, _keyOf.Length * 2);
            _keyOf = new int[size];
            _depthOf = new int[size];
            _bounds = new ScreenBounds[size];
            _order = new int[size];
            _sortKeys = new long[size];
        }
        _keyReps.Clear();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var cmd = cmds[i];
            if (cmd.Mesh.Indices.Length == 0)
            {
                _keyOf[i] = int.MinValue;
                continue;
            }
            _keyOf[i] = KeyOf(cmds, i);
            var b = _bounds[i] = BoundsOf(list.ViewProjection * cmd.LocalToWorld, cmd.Mesh);
            if (!b.IsAll)
            {
                minX = MathF.Min(minX, b.X0);
                minY = MathF.Min(minY, b.Y0);
                maxX = MathF.Max(maxX, b.X1);
                maxY = MathF.Max(maxY, b.Y1);
            }
        }
        // Earlier draws are looked up through a coarse grid over the list's extent, so each draw is
        // checked only against those near it.
        foreach (var cell in _cells)
        {
            cell.Clear();
        }
        float cellW = maxX > minX ? (maxX - minX) / GridSize : 1f;
        float cellH = maxY > minY ? (maxY - minY) / GridSize : 1f;
        _orderCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (_keyOf[i] == int.MinValue)
            {
                continue;
            }
            var bounds = _bounds[i];
            int key = _keyOf[i];
            int x0 = Cell(bounds.X0, minX, cellW), x1 = Cell(bounds.X1, minX, cellW);
            int y0 = Cell(bounds.Y0, minY, cellH), y1 = Cell(bounds.Y1, minY, cellH);
            int depth = 0;
            for (int cy = y0; cy <= y1; cy++)
            {
                for (int cx = x0; cx <= x1; cx++)
                {
                    foreach (int j in _cells[cy * GridSize + cx])
                    {
                        if (!_bounds[j].Overlaps(bounds))
                        {
                            continue;
                        }
                        int over = key >= 0 && _keyOf[j] == key ? _depthOf[j] : _depthOf[j] + 1;
                        if (over > depth)
                        {
                            depth = over;
                        }
                    }
                }
            }
            for (int cy = y0; cy <= y1; cy++)
            {
                for (int cx = x0; cx <= x1; cx++)
                {
                    _cells[cy * GridSize + cx].Add(i);
                }
            }
            _depthOf[i] = depth;
            // Depth first, then the key in order of first appearance, then the list order.
            int keyRank = key >= 0 ? key : n + i;
            _sortKeys[_orderCount] = ((long)depth << 42) | ((long)keyRank << 21) | (uint)i;
            _order[_orderCount++] = i;
        }
        Array.Sort(_sortKeys, _order, 0, _orderCount);
    }

    private static int Cell(float v, float min, float size)
    {
        float c = (v - min) / size;
        return !(c > 0f) ? 0 : c >= GridSize - 1 ? GridSize - 1 : (int)c;
    }

    // The key of a batchable draw is the index of the first draw it can share a batch with; others get none.
    private int KeyOf(List<UiDrawCommand> cmds, int i)
    {
        if (!Batchable(cmds[i]))
        {
            return -1;
        }
        for (int r = 0; r < _keyReps.Count; r++)
        {
            if (SameBatch(cmds[_keyReps[r]], cmds[i]))
            {
                return r;
            }
        }
        _keyReps.Add(i);
        return _keyReps.Count - 1;
    }

    private static ScreenBounds BoundsOf(in Matrix4x4 m, UiMeshBuilder mesh)
    {
        var verts = mesh.Vertices;
        var b = new ScreenBounds(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i].Position;
            float w = m.M30 * p.X + m.M31 * p.Y + m.M32 * p.Z + m.M33;
            if (!(w > 1e-6f))
            {
                // Behind the eye: treat it as covering everything.
                return ScreenBounds.All;
            }
            float x = (m.M00 * p.X + m.M01 * p.Y + m.M02 * p.Z + m.M03) / w;
            float y = (m.M10 * p.X + m.M11 * p.Y + m.M12 * p.Z + m.M13) / w;
            b = new ScreenBounds(MathF.Min(b.X0, x), MathF.Min(b.Y0, y), MathF.Max(b.X1, x), MathF.Max(b.Y1, y));
        }
        return b;
    }

    private readonly record struct ScreenBounds(float X0, float Y0, float X1, float Y1)
    {
        public static ScreenBounds All => new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

        public bool IsAll => X0 == float.MinValue;

        // Touching edges count as overlap: a shared edge may be drawn by both.
        public bool Overlaps(in ScreenBounds o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
    }

    private static void End()
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    // Only the default vertex program is known to use nothing of a vertex but its place, colour and uv,
    // so only its graphics may have their vertices moved into the canvas before the draw.
    private static bool Batchable(in UiDrawCommand cmd)
    {
        var vs = cmd.Material.Shader.VertexSource;
        return (vs == null || string.Equals(vs, BuiltInShaders.UiVertex, StringComparison.Ordinal)) && cmd.Mesh.Indices.Length > 0;
    }

    private static bool SameBatch(in UiDrawCommand a, in UiDrawCommand b) =>
        ReferenceEquals(a.Material, b.Material)
        && a.Texture.InstanceId == b.Texture.InstanceId
        && a.Alpha == b.Alpha
        && a.HasScissor == b.HasScissor
        && (!a.HasScissor || a.Scissor.Equals(b.Scissor))
        && a.StencilDepth == b.StencilDepth
        && b.Mesh.Indices.Length > 0;

    private void DrawBatch(UiDrawList list, List<UiDrawCommand> cmds, int from, int to, float sx, float sy)
    {
        int total = 0;
        for (int k = from; k < to; k++)
        {
            total += cmds[_order[k]].Mesh.Indices.Length;
        }
        EnsureStream(total);
        int at = 0;
        for (int k = from; k < to; k++)
        {
            var cmd = cmds[_order[k]];
            var indices = cmd.Mesh.Indices;
            var verts = cmd.Mesh.Vertices;
            var m = cmd.LocalToWorld;
            for (int i = 0; i < indices.Length; i++)
            {
                var v = verts[indices[i]];
                v.Position = m.MultiplyPoint3x4(v.Position);
                _stream[at++] = v;
            }
        }
        DrawStream(list, cmds[_order[from]], total, list.ViewProjection, sx, sy);
    }

    private void DrawCommand(UiDrawList list, in UiDrawCommand cmd, float sx, float sy)
    {
        var mesh = cmd.Mesh;
        var indices = mesh.Indices;
        if (indices.Length == 0)
        {
            return;
        }
        // Expand the triangle list into a flat stream: no index-size limit and one upload per draw.
        EnsureStream(indices.Length);
        var verts = mesh.Vertices;
        for (int i = 0; i < indices.Length; i++)
        {
            _stream[i] = verts[indices[i]];
        }
        DrawStream(list, cmd, indices.Length, list.ViewProjection * cmd.LocalToWorld, sx, sy);
    }

    private void EnsureStream(int count)
    {
        if (_stream.Length < count)
        {
            _stream = new UiVertex[Math.Max(count, _stream.Length * 2)];
        }
    }

    /// <summary>Draws the first <paramref name="count"/> stream vertices with the state of <paramref name="cmd"/>.</summary>
    private void DrawStream(UiDrawList list, in UiDrawCommand cmd, int count, Matrix4x4 transform, float sx, float sy)
    {
        var program = ProgramFor(cmd.Material.Shader);
        if (program == null)
        {
            return;
        }
        if (cmd.HasScissor)
        {
            var r = cmd.Scissor;
            int x = (int)MathF.Floor(r.XMin * sx), y = (int)MathF.Floor(r.YMin * sy);
            int w = Math.Max(0, (int)MathF.Ceiling(r.XMax * sx) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax * sy) - y);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        fixed (UiVertex* p = _stream)
        {
            if (count > _vboCapacity)
            {
                Rlgl.UnloadVertexBuffer(_vbo);
                _vboCapacity = _stream.Length;
                _vbo = Rlgl.LoadVertexBuffer(p, _vboCapacity * Stride, true);
                SetLayout(list.Channels);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, count * Stride, 0);
            }
        }

        Rlgl.EnableShader(program.Id);
        var mvp = RaylibMatrices.ToRaylib(transform);
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, mvp);
        var color = cmd.Material.Color;
        var tint = new Vector4(color.R, color.G, color.B, color.A * cmd.Alpha);
        if (program.Tint >= 0) Rlgl.SetUniform(program.Tint, &tint, UniformVec4, 1);
        _values.Clear();
        cmd.Material.CollectValues(_values);
        foreach (var kv in _values)
        {
            if (kv.Key == "_Color") continue;
            int loc = program.Location(kv.Key);
            if (loc < 0) continue;
            var v = kv.Value;
            if (cmd.Material.Shader.TryGetProperty(kv.Key, out var decl) && decl.Type == ShaderPropertyType.Float)
            {
                float f = v.X;
                Rlgl.SetUniform(loc, &f, UniformFloat, 1);
            }
            else
            {
                Rlgl.SetUniform(loc, &v, UniformVec4, 1);
            }
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureId(cmd.Texture));
        if (program.Sampler >= 0)
        {
            int slot = 0;
            Rlgl.SetUniform(program.Sampler, &slot, 4, 1);
        }
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableTexture();
        LastDrawCalls++;
    }

    private void SetLayout(UiChannels channels)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        Attribute(0, 3, GlFloat, false, 0, true);
        Attribute(2, 3, GlFloat, false, 12, (channels & UiChannels.Normal) != 0);
        Attribute(4, 4, GlFloat, false, 24, (channels & UiChannels.Tangent) != 0);
        Attribute(3, 4, GlUnsignedByte, true, 40, true);
        Attribute(1, 2, GlFloat, false, 44, true);
        Attribute(5, 2, GlFloat, false, 52, (channels & UiChannels.Uv1) != 0);
        Attribute(6, 2, GlFloat, false, 60, (channels & UiChannels.Uv2) != 0);
        Attribute(7, 2, GlFloat, false, 68, (channels & UiChannels.Uv3) != 0);
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int offset, bool on)
    {
        if (!on)
        {
            Rlgl.DisableVertexAttribute(location);
            return;
        }
        Rlgl.SetVertexAttribute(location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    private GpuProgram? ProgramFor(Shader shader)
    {
        if (_programs.TryGetValue(shader.Name, out var p))
        {
            return p.Id == 0 ? ProgramFor(Shader.UiDefault, shader) : p;
        }
        var vs = NativeText.Utf8(shader.VertexSource ?? Shader.UiDefault.VertexSource!);
        var fs = NativeText.Utf8(shader.FragmentSource ?? Shader.UiDefault.FragmentSource!);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        if (id == 0)
        {
            Log.Error($"UI shader \"{shader.Name}\" did not compile; its graphics draw with the default program.");
        }
        p = new GpuProgram(id);
        _programs[shader.Name] = p;
        return id == 0 ? ProgramFor(Shader.UiDefault, shader) : p;
    }

    private GpuProgram? ProgramFor(Shader fallback, Shader failed) => ReferenceEquals(fallback, failed) ? null : ProgramFor(fallback);

    private uint TextureId(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture.InstanceId, out var gpu))
        {
            gpu = new GpuTexture(texture);
            _textures[texture.InstanceId] = gpu;
        }
        gpu.Sync(_frame);
        return gpu.Id;
    }

    private void ReleaseDeadTextures()
    {
        if (_frame % 60 != 0)
        {
            return;
        }
        List<int>? dead = null;
        foreach (var (key, gpu) in _textures)
        {
            if (!gpu.Source || _frame - gpu.LastUsed > 600)
            {
                Rlgl.UnloadTexture(gpu.Id);
                (dead ??= new()).Add(key);
            }
        }
        if (dead != null)
        {
            foreach (var k in dead) _textures.Remove(k);
        }
    }

    public void Shutdown()
    {
        if (!_ready)
        {
            return;
        }
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        foreach (var p in _programs.Values)
        {
            if (p.Id != 0) Rlgl.UnloadShaderProgram(p.Id);
        }
        _programs.Clear();
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        _ready = false;
    }
}
