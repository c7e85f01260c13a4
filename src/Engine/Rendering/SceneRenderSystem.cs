/*
 * Builds one frame of draw commands for the whole scene and hands it to the backend. Objects
 * register here and are kept in id order; Run calls Build, which settles the light, sorts the
 * cameras, marks the overlay particles, then fills one list per drawable camera and the overlay
 * list. The marking must come before the cameras, because BuildCamera skips marked renderers and
 * BuildOverlay picks them up. Commands refer to their property values and textures by ranges in
 * the list's flat buffers, so sorting moves commands without touching the buffers. The frame and
 * its lists are reused, so the next Build overwrites what a reader still holds.
 */
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine;

/// <summary>
/// The 3D half of the render phase (F15): enabled cameras by ascending depth (creation order among equals), each
/// drawing only the renderers on its culling mask's layers: opaque sub-meshes front to back, then transparent ones
/// and the camera's canvases by sorting layer, sorting order and distance (farthest first); debug lines of the
/// camera last; after every camera the overlay pass: overlay canvases and the particles under them, by sorting
/// layer and order. The frame goes to the backend: a recorder until a window
/// backend is set. One system per runtime, installed by the first camera, renderer or light.
/// </summary>
public sealed class SceneRenderSystem : IFrameSystem
{
    /// <summary>
    /// Valid only together with s_cachedRuntime: Current compares that with the thread's runtime
    /// and looks the system up again when they differ.
    /// </summary>
    [ThreadStatic] private static SceneRenderSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<DebugLine> _lines = new();
    private readonly List<SceneDrawList> _listPool = new();
    /// <summary>
    /// Ids of renderers already warned about. Nothing here removes them, so a broken transform logs
    /// once per renderer rather than every frame.
    /// </summary>
    private readonly HashSet<int> _badMatrixLogged = new();
    private readonly SceneFrame _frame = new();
    /// <summary>
    /// Numbers commands in the order they are added, restarting at 0 for each list. The span sort
    /// is not stable, so this is what keeps equal keys in the same order from frame to frame.
    /// </summary>
    private int _tiebreak;

    private SceneRenderSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Render, this);
    }

    public static SceneRenderSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null)
            {
                return s_cached;
            }
            var s = rt.GetSystem<SceneRenderSystem>() ?? new SceneRenderSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    public ISceneRenderBackend Backend { get; set; } = new SceneRecorder();

    /// <summary>The backend when it is the recording one, for tests.</summary>
    public SceneRecorder? Recorder => Backend as SceneRecorder;

    /// <summary>The frame last built.</summary>
    public SceneFrame Frame => _frame;

    public int RendererCount => _renderers.Count;

    /// <summary>
    /// The first active light in id order, or null, in which case Build falls back to a fixed
    /// direction and black light.
    /// </summary>
    internal Light? Sun
    {
        get
        {
            foreach (var l in _lights)
            {
                if (l.IsActiveAndEnabled) return l;
            }
            return null;
        }
    }

    internal void Register(Camera c) => InsertById(_cameras, c);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(Renderer r) => InsertById(_renderers, r);

    internal void Unregister(Renderer r) => _renderers.Remove(r);

    internal void Register(Light l) => InsertById(_lights, l);

    internal void Unregister(Light l) => _lights.Remove(l);

    internal void AddLine(DebugLine line) => _lines.Add(line);

    internal void RemoveLine(DebugLine line) => _lines.Remove(line);

    public IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>
    /// Searches from the end, so an item with the highest id is placed at once. With ids 3, 7, 9,
    /// inserting 5 steps back past 9 and 7 and lands at index 1. The same object found just before
    /// that place is not added twice. For cameras the place is provisional, since SortCameras
    /// reorders them by depth before use.
    /// </summary>
    private static void InsertById<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        if (i > 0 && ReferenceEquals(list[i - 1], item)) return;
        list.Insert(i, item);
    }

    public void Run()
    {
        Build();
        // A failing backend costs this frame's picture but not the frame loop. Exceptions from
        // Build are outside the try and do propagate.
        try
        {
            Backend.Submit(_frame);
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene render backend");
        }
    }

    /// <summary>Builds this frame's draw lists without handing them on (tests, benchmarks).</summary>
    public void Build()
    {
        var sun = Sun;
        _frame.Ambient = Lighting.Ambient;
        // Negated because the frame stores the direction towards the light: a sun shining along
        // (0, -1, 0) is stored as (0, 1, 0).
        _frame.LightDirection = sun != null ? -sun.Direction : new Vector3(0.3f, 1f, -0.4f).Normalized;
        _frame.LightColor = sun != null ? sun.Color * sun.Intensity : new Color(0f, 0f, 0f, 1f);
        _frame.Time = Time.GameTime;
        _frame.Cameras.Clear();
        _frame.Overlays.Clear();
        SortCameras();
        var ui = _runtime.GetSystem<UiSystem>();
        MarkOverlayRenderers(ui);
        int used = 0;
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.HasEmptyRect) continue;
            if (used == _listPool.Count) _listPool.Add(new SceneDrawList(cam));
            var list = _listPool[used];
            // A list's camera is fixed at construction, so a pool slot can be reused only while
            // the same camera comes up at the same position; otherwise the slot gets a new list.
            // Reuse keeps the grown buffers.
            if (!ReferenceEquals(list.Camera, cam)) _listPool[used] = list = new SceneDrawList(cam);
            used++;
            BuildCamera(list, ui);
            _frame.Cameras.Add(list);
        }
        BuildOverlay(ui);
    }

    // Particles under an overlay canvas draw in the overlay pass among its canvases, not through the cameras.
    private void MarkOverlayRenderers(UiSystem? ui)
    {
        bool overlays = false;
        if (ui != null)
        {
            var lists = ui.DrawLists;
            // A list without a camera is an overlay canvas. Stopping at the first is enough, and
            // with none the hierarchy walk below is skipped for every renderer.
            for (int i = 0; i < lists.Count && !overlays; i++) overlays = lists[i].Camera == null;
        }
        foreach (var r in _renderers)
        {
            // Rewritten for each renderer every frame, so the mark also clears when a renderer
            // leaves its canvas. The walk up the parents comes last because it costs the most.
            r.InOverlay = overlays && r.QuadKind == SceneDrawKind.Particles && r.IsActiveAndEnabled && InOverlayCanvas(r);
        }
    }

    /// <summary>
    /// Climbs from the renderer to the nearest active canvas, passing over inactive ones; that
    /// canvas' root decides, and having no render camera means overlay. Without any active canvas
    /// above it the renderer belongs to the cameras.
    /// </summary>
    private static bool InOverlayCanvas(Renderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c.RootCanvas.RenderCamera == null;
        }
        return false;
    }

    private void BuildOverlay(UiSystem? ui)
    {
        var list = _frame.Overlay;
        list.Commands.Clear();
        list.Values.Clear();
        list.Textures.Clear();
        // At least one pixel each way, so a zero-sized screen does not give the projection an
        // empty range.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        // The overlay canvases' own screen projection, so effects land on the pixels of their panels.
        list.View = Matrix4x4.Identity;
        // The z flip acts on a point before the projection does, so larger z lies farther away, in
        // line with a view position at z -100000.
        list.Projection = Matrix4x4.Ortho(0f, w, 0f, h, -100000f, 100000f) * Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
        list.ViewPosition = new Vector3(w * 0.5f, h * 0.5f, -100000f);
        // Returns only after the clearing above, so a frame without UI leaves no draws from the
        // previous one.
        if (ui == null) return;
        _tiebreak = 0;
        foreach (var ul in ui.DrawLists)
        {
            if (ul.Camera != null) continue;
            _frame.Overlays.Add(ul);
            list.Commands.Add(new SceneDrawCommand
            {
                Kind = SceneDrawKind.Canvas,
                Canvas = ul,
                LocalToWorld = Matrix4x4.Identity,
                SortKey = new SceneSortKey(true, 0, ul.SortingOrder, 0f),
                Tiebreak = _tiebreak++,
            });
        }
        foreach (var r in _renderers)
        {
            // At an equal order the effect draws over the canvas: it was added after it.
            if (r.InOverlay) AddQuadDraw(list, r, r.OverlayQuads(), 0f);
        }
        // Sorts the structs in place in the list's own storage; the list must not grow while the
        // span is in use.
        CollectionsMarshal.AsSpan(list.Commands).Sort(DrawOrder.Comparison);
    }

    private void SortCameras()
    {
        // Insertion sort: stable and allocation-free over a list that rarely changes order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            // Each camera moves left past those it should precede: depths 0, 5, -1 become -1, 0,
            // 5.
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _cameras[j]))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.InstanceId < b.InstanceId);

    private void BuildCamera(SceneDrawList list, UiSystem? ui)
    {
        var cam = list.Camera!;
        list.Commands.Clear();
        list.Values.Clear();
        list.Textures.Clear();
        list.View = cam.WorldToCameraMatrix;
        list.Projection = cam.ProjectionMatrix;
        var camPos = cam.Transform.Position;
        var camFwd = cam.ViewForward;
        list.ViewPosition = camPos;
        list.ViewMirrored = cam.IsMirrored;
        _tiebreak = 0;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.InOverlay || !cam.SeesLayer(r.SceneObject.Layer)) continue;
            // Renderers built from quads have no mesh to walk and depend on the camera, so they
            // take their own path.
            if (r.QuadKind != SceneDrawKind.Mesh)
            {
                AddQuads(list, r, cam, camPos, camFwd);
                continue;
            }
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var m = r.DrawMatrix;
            if (!IsFinite(m))
            {
                if (_badMatrixLogged.Add(r.InstanceId)) Log.Warning($"renderer '{r.SceneObject.Name}': its transform is not a finite number; not drawn");
                continue;
            }
            var bounds = Renderer.TransformBounds(mesh.Bounds, m);
            // Depth along the view direction, not straight-line distance: from the origin looking
            // along (0, 0, 1), a centre at (3, 0, 10) gives 10. It is negative behind the camera.
            float distance = Vector3.Dot(bounds.Center - camPos, camFwd);
            int layer = SortingLayers.ValueOf(r.SortingLayerName);
            // A sub-mesh needs a material in the same slot: with three sub-meshes and two
            // materials only 0 and 1 are drawn, and surplus materials are ignored.
            int subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.MaterialAt(s);
                if (mat == null || mesh.IndexCount(s) == 0) continue;
                // The command's range starts here and runs to the end of the buffer. Its count is
                // taken only after ApplyBlock, which may append more values.
                int vstart = list.Values.Count;
                mat.AppendValues(list.Values);
                int tstart = list.Textures.Count;
                mat.AppendTextures(list.Textures);
                if (r.Block is { } block) ApplyBlock(list, block, vstart, tstart);
                // Read after the block is applied, so an override can move a draw into the
                // transparent pass: 0.5 makes it transparent, while a missing value counts as 1
                // and leaves the decision to the material's queue.
                float fade = ValueIn(list.Values, vstart, "_Transparent", 1f);
                bool transparent = SceneShaders.IsTransparent(mat, fade);
                list.Commands.Add(new SceneDrawCommand
                {
                    Kind = r.Kind == "SkinnedRenderer" ? SceneDrawKind.SkinnedMesh : SceneDrawKind.Mesh,
                    Renderer = r,
                    Mesh = mesh,
                    SubMesh = s,
                    Material = mat,
                    LocalToWorld = m,
                    SortKey = new SceneSortKey(transparent, transparent ? layer : 0, transparent ? r.SortingOrder : 0, distance),
                    ValueStart = vstart,
                    ValueCount = list.Values.Count - vstart,
                    TextureStart = tstart,
                    TextureCount = list.Textures.Count - tstart,
                    Tiebreak = _tiebreak++,
                });
            }
        }
        if (ui != null)
        {
            foreach (var ul in ui.DrawLists)
            {
                if (!ReferenceEquals(ul.Camera, cam)) continue;
                float d = Vector3.Dot(ul.Canvas.Transform.Position - camPos, camFwd);
                list.Commands.Add(new SceneDrawCommand
                {
                    Kind = SceneDrawKind.Canvas,
                    Canvas = ul,
                    LocalToWorld = Matrix4x4.Identity,
                    SortKey = new SceneSortKey(true, 0, ul.SortingOrder, d),
                    Tiebreak = _tiebreak++,
                });
            }
        }
        CollectionsMarshal.AsSpan(list.Commands).Sort(DrawOrder.Comparison);
        // The main camera is looked up only when there are lines to place; it receives those that
        // name no camera.
        var main = _lines.Count > 0 ? Camera.Main : null;
        foreach (var line in _lines)
        {
            var target = line.Camera != null ? line.Camera : main;
            if (!ReferenceEquals(target, cam)) continue;
            // Added after the sort, so lines stay last, in the order they were added, and need no
            // tiebreak.
            list.Commands.Add(new SceneDrawCommand
            {
                Kind = SceneDrawKind.DebugLine,
                Line = line,
                LocalToWorld = Matrix4x4.Identity,
                SortKey = new SceneSortKey(true, int.MaxValue, 0, 0f),
            });
        }
    }

    private void AddQuads(SceneDrawList list, Renderer r, Camera cam, Vector3 camPos, Vector3 camFwd)
    {
        var quads = r.QuadsFor(cam);
        if (quads == null || quads.QuadCount == 0) return;
        var bounds = Renderer.TransformBounds(quads.Bounds, quads.LocalToWorld);
        AddQuadDraw(list, r, quads, Vector3.Dot(bounds.Center - camPos, camFwd));
    }

    private void AddQuadDraw(SceneDrawList list, Renderer r, QuadBuffer? quads, float distance)
    {
        // Checked again here because the overlay pass calls this directly with a buffer that may
        // be null.
        if (quads == null || quads.QuadCount == 0 || r.MaterialCount == 0) return;
        var mat = r.MaterialAt(0);
        if (mat == null) return;
        var m = quads.LocalToWorld;
        int vstart = list.Values.Count;
        mat.AppendValues(list.Values);
        int tstart = list.Textures.Count;
        mat.AppendTextures(list.Textures);
        if (r.Block is { } block) ApplyBlock(list, block, vstart, tstart);
        // Quads blend over the scene in the transparent order, where they share sorting keys with camera canvases.
        list.Commands.Add(new SceneDrawCommand
        {
            Kind = r.QuadKind,
            Renderer = r,
            Quads = quads,
            Material = mat,
            LocalToWorld = m,
            SortKey = new SceneSortKey(true, SortingLayers.ValueOf(r.SortingLayerName), r.SortingOrder, distance),
            ValueStart = vstart,
            ValueCount = list.Values.Count - vstart,
            TextureStart = tstart,
            TextureCount = list.Textures.Count - tstart,
            Tiebreak = _tiebreak++,
        });
    }

    /// <summary>
    /// Overrides the values just appended for one command, so its range must still be the last in
    /// the buffers. With _Color and _Transparent from the material, a block holding _Color and
    /// _Outline replaces the first in place and appends the second.
    /// </summary>
    private static void ApplyBlock(SceneDrawList list, PropertyBlock block, int vstart, int tstart)
    {
        var values = block.Values;
        for (int i = 0; i < values.Count; i++)
        {
            var kv = values[i];
            int at = -1;
            for (int j = vstart; j < list.Values.Count; j++)
            {
                if (list.Values[j].Key == kv.Key) { at = j; break; }
            }
            if (at >= 0) list.Values[at] = kv;
            else list.Values.Add(kv);
        }
        var textures = block.Textures;
        for (int i = 0; i < textures.Count; i++)
        {
            var kv = textures[i];
            for (int j = tstart; j < list.Textures.Count; j++)
            {
                // Replaces textures only where the material already binds that name; other names
                // in the block are dropped, unlike values.
                if (list.Textures[j].Name == kv.Key) list.Textures[j] = list.Textures[j] with { Texture = kv.Value };
            }
        }
    }

    /// <summary>
    /// Scans from start to the end of the buffer, so it is right only while the command's range is
    /// the last one. Returns the X component.
    /// </summary>
    private static float ValueIn(List<KeyValuePair<string, Vector4>> values, int start, string name, float fallback)
    {
        for (int i = start; i < values.Count; i++)
        {
            if (values[i].Key == name) return values[i].Value.X;
        }
        return fallback;
    }

    /// <summary>
    /// Checks the upper three rows, the ones TransformBounds works from; a bad entry there would
    /// carry into the distance used for sorting.
    /// </summary>
    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M00) && float.IsFinite(m.M01) && float.IsFinite(m.M02) && float.IsFinite(m.M03)
        && float.IsFinite(m.M10) && float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13)
        && float.IsFinite(m.M20) && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23);

    private sealed class DrawOrder : IComparer<SceneDrawCommand>
    {
        // A cached delegate: sorting through the comparer interface makes a new one per sort.
        public static readonly Comparison<SceneDrawCommand> Comparison = new DrawOrder().Compare;

        /// <summary>
        /// Opaque draws come before transparent ones and compare by distance alone, nearest first.
        /// </summary>
        public int Compare(SceneDrawCommand a, SceneDrawCommand b)
        {
            var ka = a.SortKey;
            var kb = b.SortKey;
            if (ka.Transparent != kb.Transparent) return ka.Transparent ? 1 : -1;
            int c;
            if (!ka.Transparent)
            {
                c = ka.Distance.CompareTo(kb.Distance);
                return c != 0 ? c : a.Tiebreak.CompareTo(b.Tiebreak);
            }
            c = ka.SortingLayer.CompareTo(kb.SortingLayer);
            if (c != 0) return c;
            c = ka.SortingOrder.CompareTo(kb.SortingOrder);
            if (c != 0) return c;
            // Operands are swapped to put the farthest first: at equal layer and order, distance 9
            // is drawn before distance 4, so the nearer one blends over it.
            c = kb.Distance.CompareTo(ka.Distance);
            return c != 0 ? c : a.Tiebreak.CompareTo(b.Tiebreak);
        }
    }
}
