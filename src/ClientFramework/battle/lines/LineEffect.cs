using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>
/// A two-point line stretched each frame between two transforms, its texture stepped as a sprite sheet or
/// scrolled. Both animations count the engine's scaled time: they stand in stop-time and run through a pause.
/// Each line animates its own copy of the material.
/// </summary>
[LuaExposed]
public class LineEffect : Component
{
    [LuaExposed]
    public enum LineEffectAniMode
    {
        None = 0,
        Sequence = 1,
        Offset = 2,
    }

    [LuaExposed]
    public enum LineEffectPlayMode
    {
        None = 0,
        Random = 1,
        Loop = 2,
        PingPong = 3,
    }

    public const string MainTex = "_MainTex";

    [LuaMember] public LineEffectAniMode aniMode = LineEffectAniMode.None;
    [LuaMember] public LineRenderer? lineRenderer;
    [LuaMember] public Transform? start;
    [LuaMember] public Transform? end;
    [LuaMember] public LineEffectPlayMode mode = LineEffectPlayMode.None;
    [LuaMember] public float interval = 0.1f;
    [LuaMember] public ILineEffect? effect;
    [LuaMember] public int rows = 1;
    [LuaMember] public int columns = 1;
    [LuaMember] public Vector2 offset;

    protected override void OnCreate() => Setup();

    [LuaMember]
    public void SetParam(LineEffectAniMode am, LineEffectPlayMode m, float i, int r, int c, int x, int y)
    {
        aniMode = am;
        mode = m;
        interval = i;
        rows = r;
        columns = c;
        offset = new Vector2(x, y);
        Setup();
    }

    [LuaMember]
    public void SetTransform(Transform? s, Transform? e)
    {
        start = s;
        end = e;
    }

    private void Setup()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (aniMode == LineEffectAniMode.Sequence) effect = new LineSequenceEffect(this);
        else if (aniMode == LineEffectAniMode.Offset) effect = new LineOffsetEffect(this);
        effect?.Init();
        if (effect != null) _ownMaterial = LineMaterial;
    }

    // The animated texture needs the renderer's own copy; nothing else frees it when the line goes.
    private Material? _ownMaterial;

    protected override void OnDestroy()
    {
        if (_ownMaterial) DestroyImmediate(_ownMaterial!);
    }

    /// <summary>The line's own material copy; none without a renderer or material.</summary>
    public Material? LineMaterial => lineRenderer ? lineRenderer!.Material : null;

    protected override void OnUpdate()
    {
        if (!lineRenderer || !start || !end) return;
        if (lineRenderer!.PositionCount < 2) lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, start!.Position);
        lineRenderer.SetPosition(1, end!.Position);
        effect?.Update();
    }
}
