/*
 * Keeps a line stretched between two transforms and animates its texture through an ILineEffect
 * chosen by aniMode. SetUp finds the renderer, builds the effect and initialises it, on creation
 * and again after SetParam. OnUpdate places both ends and then updates the effect, which reads its
 * settings back from this component.
 */
using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>
/// A two-point line stretched each frame between two transforms, its texture animated as a sprite sheet stepped
/// frame by frame or as a scrolling texture, both on the engine's scaled time (standing still in stop-time).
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

    [LuaMember] public LineEffectAniMode aniMode;
    [LuaMember] public LineRenderer? lineRenderer;
    [LuaMember] public Transform? start;
    [LuaMember] public Transform? end;
    [LuaMember] public LineEffectPlayMode mode;
    [LuaMember] public float interval = 0.1f;
    public ILineEffect? effect;
    [LuaMember] public int rows = 1;
    [LuaMember] public int columns = 1;
    /// <summary>
    /// Texture shift per interval in Offset mode; LineOffsetEffect flips its signs in PingPong, so
    /// the value can change while running.
    /// </summary>
    [LuaMember] public Vector2 offset;

    protected override void OnCreate() => SetUp();

    [LuaMember]
    public void SetParam(LineEffectAniMode am, LineEffectPlayMode m, float i, int r, int c, int x, int y)
    {
        aniMode = am;
        mode = m;
        interval = i;
        rows = r;
        columns = c;
        offset = new Vector2(x, y);
        // Comes after the fields are set, because Init reads them and may change mode.
        SetUp();
    }

    [LuaMember]
    public void SetTransform(Transform? s, Transform? e)
    {
        start = s;
        end = e;
    }

    private void SetUp()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (aniMode == LineEffectAniMode.Sequence) effect = new LineSequenceEffect(this);
        else if (aniMode == LineEffectAniMode.Offset) effect = new LineOffsetEffect(this);
        effect?.Init();
    }

    protected override void OnUpdate()
    {
        // Until the renderer and both ends exist, the texture stands still as well as the line.
        if (!lineRenderer || !start || !end) return;
        // Ends are written anew on each update, so the line follows transforms that move.
        lineRenderer!.SetPosition(0, start!.Position);
        lineRenderer.SetPosition(1, end!.Position);
        effect?.Update();
    }
}
