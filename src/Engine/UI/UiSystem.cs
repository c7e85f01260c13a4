/*
 * Keeps the registered canvases and graphics and turns them into sorted draw lists each frame. Run
 * goes through four steps in a fixed order: fit canvases, run layout passes, rebuild graphics,
 * then walk the hierarchy to fill the lists. Each step uses what the earlier ones settled, as a
 * changed scale dirties meshes and the walk reads rebuilt ones. The lists stay in place until the
 * next Run, and the render phase passes them to the backend through a small separate step.
 */
namespace Engine.UI;

/// <summary>
/// The UI phase of the frame: fits root canvases to the screen, runs the layout passes over dirty rects,
/// rebuilds dirty graphics through their mesh modifiers, and builds one draw list per canvas in hierarchy
/// order (later siblings on top) with mask scissors, canvas-group alpha and culling. The render phase hands
/// the lists to the backend. One system per runtime, installed when the first canvas or graphic appears.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>
    /// Cached per thread together with its runtime; both must match, so switching the current
    /// runtime is noticed on the next access.
    /// </summary>
    [ThreadStatic] private static UiSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Position of each graphic in _graphics, which makes lookup and removal constant time. The two
    /// must change together.
    /// </summary>
    private readonly Dictionary<Graphic, int> _graphicIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The list keeps the order of marking, and the set beside it drops duplicates.
    /// </summary>
    private readonly List<RectTransform> _layoutDirty = new();
    private readonly HashSet<RectTransform> _layoutDirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<IReadOnlyList<RectTransform>>> _layoutPasses = new();
    private readonly List<UiDrawList> _lists = new();
    /// <summary>
    /// Lists are reused from frame to frame, so their command buffers keep their capacity.
    /// </summary>
    private readonly Dictionary<Canvas, UiDrawList> _listCache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _rootScratch = new();
    /// <summary>
    /// Scratch for ScreenBoundsOf, overwritten on each call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Registers with two phases: itself for the UI work and a RenderStep for submission. Only
    /// Current calls this, after finding that the runtime has no system yet.
    /// </summary>
    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.UI, this);
        runtime.AddSystem(FramePhase.Render, new RenderStep(this));
    }

    /// <summary>The system of the current runtime, installed on first use.</summary>
    public static UiSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null)
            {
                return s_cached;
            }
            // The runtime is asked first, so a cache miss on a known runtime finds its system
            // instead of installing a second one.
            var s = rt.GetSystem<UiSystem>() ?? new UiSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    /// <summary>Where draw lists go in the render phase; a recording backend until a window backend is set.</summary>
    public IUiRenderBackend Backend { get; set; } = new RecordingRenderBackend();

    /// <summary>The backend when it is the recording one, for tests.</summary>
    public RecordingRenderBackend? Recorder => Backend as RecordingRenderBackend;

    /// <summary>This frame's draw lists in drawing order.</summary>
    public IReadOnlyList<UiDrawList> DrawLists => _lists;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public int GraphicCount => _graphics.Count;

    /// <summary>Graphics rebuilt in the last UI phase.</summary>
    public int LastRebuildCount { get; private set; }

    /// <summary>Adds a layout pass; it runs at the start of the UI phase with the rects marked dirty since the last one.</summary>
    public void AddLayoutPass(Action<IReadOnlyList<RectTransform>> pass) => _layoutPasses.Add(pass);

    /// <summary>
    /// Needs a delegate equal to the one that was added; an unknown one is ignored. If called from
    /// within a pass, it takes effect at the next layout run, since the current one loops over a
    /// copy.
    /// </summary>
    public void RemoveLayoutPass(Action<IReadOnlyList<RectTransform>> pass) => _layoutPasses.Remove(pass);

    public void MarkLayoutDirty(RectTransform rect)
    {
        if (_layoutDirtySet.Add(rect))
        {
            _layoutDirty.Add(rect);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            // Sorting by instance id makes the processing order independent of the order of
            // registration.
            _canvases.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        }
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        // Drops the cached list too, so the dictionary does not keep a removed canvas alive.
        _listCache.Remove(canvas);
    }

    internal void Register(Graphic g)
    {
        if (_graphicIndex.ContainsKey(g)) return;
        _graphicIndex[g] = _graphics.Count;
        _graphics.Add(g);
    }

    /// <summary>
    /// Removes by moving the last graphic into the gap: taking B out of [A, B, C, D] leaves [A, D,
    /// C]. The order of _graphics therefore says nothing about drawing order, which comes from the
    /// hierarchy walk. Unknown graphics are ignored.
    /// </summary>
    internal void Unregister(Graphic g)
    {
        if (!_graphicIndex.Remove(g, out int i)) return;
        int last = _graphics.Count - 1;
        if (i != last)
        {
            var moved = _graphics[last];
            _graphics[i] = moved;
            _graphicIndex[moved] = i;
        }
        _graphics.RemoveAt(last);
    }

    /// <summary>
    /// The order matters: layout needs the fitted canvas sizes, rebuilding needs the final rects,
    /// and the draw lists read mesh bounds and index counts.
    /// </summary>
    public void Run()
    {
        FitCanvases();
        RunLayout();
        RebuildGraphics();
        BuildDrawLists();
    }

    /// <summary>Runs the layout passes and rebuilds at once, outside the frame (tests, forced refreshes).</summary>
    public void RebuildNow() => Run();

    private void FitCanvases()
    {
        foreach (var c in _canvases)
        {
            if (!c || !c.IsRootCanvas) continue;
            var scaler = c.SceneObject.GetComponent<CanvasScaler>();
            // The scaler goes first, so the fit and the scale comparison below both see the factor
            // it sets.
            if (scaler != null && scaler!.IsActiveAndEnabled)
            {
                scaler.Apply(c);
            }
            c.FitToScreen();
            if (c.ScaleFactor != c.AppliedScaleFactor)
            {
                // Glyphs are rasterised at the canvas scale: a new scale rebuilds everything drawn on it.
                c.AppliedScaleFactor = c.ScaleFactor;
                foreach (var g in _graphics)
                {
                    // Compares root canvases, so graphics under a nested canvas are refreshed
                    // along with the root they belong to.
                    if (g.IsActiveAndEnabled && g.Canvas is { } gc && ReferenceEquals(gc.RootCanvas, c)) g.SetVerticesDirty();
                }
            }
        }
    }

    private void RunLayout()
    {
        if (_layoutDirty.Count == 0) return;
        if (_layoutPasses.Count > 0)
        {
            // Passes get a snapshot, so a pass that marks more rects does not change the array
            // being read.
            var dirty = _layoutDirty.ToArray();
            // Iterates over a copy so that a pass can add or remove passes without breaking the
            // loop.
            foreach (var pass in _layoutPasses.ToArray())
            {
                // Caught per pass: one that throws is logged and the remaining ones still run.
                try
                {
                    pass(dirty);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "UI layout pass");
                }
            }
        }
        // Both are emptied together; a rect left in the set alone could not be queued again. This
        // also happens when no pass is registered.
        _layoutDirty.Clear();
        _layoutDirtySet.Clear();
    }

    private void RebuildGraphics()
    {
        int rebuilt = 0;
        // Indexes against the live count, so a graphic registered during a rebuild is appended and
        // still reached in this loop; a foreach would throw.
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            if (g.IsVerticesDirty || g.IsMaterialDirty || g.IsLayoutDirty)
            {
                // Only vertex rebuilds are counted; a graphic dirty just in material or layout is
                // rebuilt without raising the number.
                if (g.IsVerticesDirty) rebuilt++;
                g.Rebuild();
            }
        }
        LastRebuildCount = rebuilt;
    }

    private void BuildDrawLists()
    {
        _lists.Clear();
        _rootScratch.Clear();
        foreach (var c in _canvases)
        {
            // Only roots start a walk. Nested canvases are reached through their root's hierarchy.
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas) _rootScratch.Add(c);
        }
        // A minimised window may report zero size; at least 1 keeps the orthographic projection
        // from dividing by zero.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var screen = new Rect(0f, 0f, w, h);
        foreach (var root in _rootScratch)
        {
            var list = ListFor(root, root, screen);
            // Starts with no clip, full alpha and no stencil. The default clip rect is not used
            // while the clip flag is false.
            Walk(root.Transform, root, list, screen, default, false, 1f, 0);
        }
        // Lists with a camera come first, by camera depth, and overlays come last, so they end on
        // top. Sorting order decides next, then the instance id, because List.Sort does not keep
        // equal entries in order.
        _lists.Sort(static (a, b) =>
        {
            bool ao = a.Camera == null, bo = b.Camera == null;
            if (ao != bo) return ao ? 1 : -1;
            if (!ao)
            {
                int d = a.Camera!.Depth.CompareTo(b.Camera!.Depth);
                if (d != 0) return d;
            }
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : a.Canvas.InstanceId.CompareTo(b.Canvas.InstanceId);
        });
    }

    /// <summary>
    /// Empties the canvas's cached list, sets it up for this frame and appends it to _lists. Camera
    /// and projection come from the root, so a nested canvas shares its view and differs only in
    /// sorting order and added channels.
    /// </summary>
    private UiDrawList ListFor(Canvas canvas, Canvas root, Rect screen)
    {
        if (!_listCache.TryGetValue(canvas, out var list))
        {
            list = new UiDrawList(canvas);
            _listCache[canvas] = list;
        }
        list.Commands.Clear();
        list.Masks.Clear();
        list.CulledCount = 0;
        var cam = root.RenderCamera;
        list.Camera = cam;
        list.SortingOrder = canvas.EffectiveSortingOrder;
        list.Channels = root.ExtraChannels | canvas.ExtraChannels;
        list.ScreenRect = screen;
        // Without a camera, world units are screen pixels from the bottom-left: on a screen 800
        // wide, x = 400 maps to 0 in clip space and x = 800 to 1.
        list.ViewProjection = cam == null
            ? Matrix4x4.Ortho(0f, screen.Width, 0f, screen.Height, -100000f, 100000f) * Matrix4x4.Scale(new Vector3(1f, 1f, -1f))
            : cam!.ProjectionMatrix * cam.WorldToCameraMatrix;
        _lists.Add(list);
        return list;
    }

    /// <summary>
    /// Depth-first, parent before children, which puts children and later siblings on top. List,
    /// clip, alpha and stencil are passed by value, so what a node changes reaches its subtree but
    /// not its siblings. An inactive object ends the walk for its whole branch.
    /// </summary>
    private void Walk(Transform t, Canvas root, UiDrawList list, Rect screen, Rect clip, bool hasClip, float alpha, int stencil)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var components = so.ComponentList;
        Mask? mask = null;
        RectMask? rectMask = null;
        // All state is gathered before anything is emitted, so a canvas group or mask also counts
        // when it comes after the graphic in the component list.
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !ReferenceEquals(c, list.Canvas) && c.IsActiveAndEnabled && c.OverrideSorting:
                    // From here on this object's graphics and its subtree go to the nested
                    // canvas's list; the caller's list is untouched.
                    list = ListFor(c, root, screen);
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25, while a group that
                    // ignores its parents restarts at its own 0.5.
                    alpha = g.IgnoreParentGroups ? Mathf.Clamp01(g.Alpha) : alpha * Mathf.Clamp01(g.Alpha);
                    break;
                case Mask m when m.MaskEnabled:
                    mask = m;
                    break;
                case RectMask r when r.IsActiveAndEnabled:
                    rectMask = r;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                // A hidden mask graphic is not drawn as a command, but its mesh is still recorded
                // as a stencil shape below.
                if (mask != null && !mask.ShowMaskGraphic && ReferenceEquals(mask.Graphic, g)) continue;
                // Uses the clip and stencil of the parents, since this object's own mask applies
                // only to its children. Graphics that are not maskable drop both.
                Emit(g, list, root, g.Maskable && hasClip, clip, alpha, g.Maskable ? stencil : 0);
            }
        }
        // Index of the mask opened by this object, or -1 if it opens none.
        int maskAt = -1;
        if ((mask != null || rectMask != null) && t is RectTransform rt)
        {
            var r = RectUtil.ScreenBounds(rt, list.Camera);
            if (hasClip)
            {
                // Nested masks can only narrow the clip, never widen it.
                r = Intersect(clip, r);
            }
            clip = r;
            hasClip = true;
            if (mask != null)
            {
                // A mask inside another gets the next ref: 1 for the outer, 2 for the inner.
                stencil++;
                // The mask's own graphic shapes the stencil over what its children draw.
                var mg = mask.Graphic!;
                // The entry is added now to keep masks in opening order, though its end is known
                // only after the children have been walked.
                maskAt = list.Masks.Count;
                list.Masks.Add(new UiStencilMask
                {
                    Mask = mask,
                    Mesh = mg.Mesh,
                    Texture = mg.MainTexture,
                    LocalToWorld = mg.Transform.LocalToWorldMatrix,
                    Ref = stencil,
                    Start = list.Commands.Count,
                    End = list.Commands.Count,
                });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Destroyed) Walk(child, root, list, screen, clip, hasClip, alpha, stencil);
        }
        if (maskAt >= 0)
        {
            // The mask is a struct, so it is copied, changed and stored back. With Start 3 and two
            // commands added by the children, End becomes 5 and the range covers 3 and 4.
            var m = list.Masks[maskAt];
            m.End = list.Commands.Count;
            list.Masks[maskAt] = m;
        }
    }

    /// <summary>
    /// Adds one command unless the graphic has nothing to show. Only graphics rejected by their
    /// bounds raise CulledCount; empty meshes, zero alpha and hidden layers do not.
    /// </summary>
    private void Emit(Graphic g, UiDrawList list, Canvas root, bool clipped, Rect clip, float alpha, int stencil)
    {
        var mesh = g.Mesh;
        if (mesh.IndexCount == 0 || alpha <= 0f)
        {
            return;
        }
        // A camera draws only the layers of its culling mask.
        if (list.Camera != null && !list.Camera!.SeesLayer(g.SceneObject.Layer))
        {
            return;
        }
        var m = g.Transform.LocalToWorldMatrix;
        var bounds = ScreenBoundsOf(g.MeshBounds, m, list.Camera, out bool reliable);
        // Bounds that could not be projected properly are not used for culling, so such a graphic
        // is drawn rather than lost.
        if (reliable && (!Overlaps(bounds, list.ScreenRect) || clipped && !Overlaps(bounds, clip)))
        {
            list.CulledCount++;
            return;
        }
        var material = g.MaterialForRendering;
        // Scissor has meaning only when HasScissor is set; a graphic that is not maskable may
        // still carry its parents' clip rect here.
        list.Commands.Add(new UiDrawCommand
        {
            Graphic = g,
            Material = material,
            Texture = g.MainTexture,
            LocalToWorld = m,
            Mesh = mesh,
            Alpha = alpha,
            HasScissor = clipped,
            Scissor = clip,
            StencilDepth = stencil,
        });
    }

    /// <summary>
    /// Projects the four corners and returns the upright box around them, so a rotated graphic gets
    /// a box larger than itself.
    /// </summary>
    private Rect ScreenBoundsOf(Rect local, Matrix4x4 m, Camera? cam, out bool reliable)
    {
        reliable = true;
        _corners[0] = new Vector3(local.XMin, local.YMin, 0f);
        _corners[1] = new Vector3(local.XMin, local.YMax, 0f);
        _corners[2] = new Vector3(local.XMax, local.YMax, 0f);
        _corners[3] = new Vector3(local.XMax, local.YMin, 0f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var wp = m.MultiplyPoint3x4(_corners[i]);
            float sx, sy;
            if (cam == null)
            {
                sx = wp.X;
                sy = wp.Y;
            }
            else
            {
                var s = cam!.WorldToScreenPoint(wp);
                // A corner at or behind the camera plane has no usable screen position, so the
                // whole box is reported as unreliable.
                if (s.Z <= 0f) reliable = false;
                sx = s.X;
                sy = s.Y;
            }
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Edges count as overlapping, so a graphic that just touches the screen or clip border is
    /// kept.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.XMin <= b.XMax && a.XMax >= b.XMin && a.YMin <= b.YMax && a.YMax >= b.YMin;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rects that do not meet give an empty rect, not a negative one: 0 to 10 against 20 to 30
        // yields 20 to 20.
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Submits the lists left by the last Run. A backend failure is logged here and does not reach
    /// the frame loop.
    /// </summary>
    private void Render()
    {
        try
        {
            Backend.Submit(_lists);
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI render backend");
        }
    }

    /// <summary>
    /// A separate system is needed because UiSystem's own Run already serves the UI phase.
    /// </summary>
    private sealed class RenderStep : IFrameSystem
    {
        private readonly UiSystem _owner;

        public RenderStep(UiSystem owner) => _owner = owner;

        public void Run() => _owner.Render();
    }
}
