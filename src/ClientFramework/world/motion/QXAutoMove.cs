/*
 * Scrolls this object along one axis and wraps its local coordinate so that a row of models under
 * a slot seems endless. OnCreate collects the slots, SetRole fills one and records its loop
 * length, Show picks the slot to run, OnUpdate moves and wraps, and Close hides it again. They are
 * tied together by roots, ranges and curIndex, so SetRole and Show work once OnCreate has run.
 * Call SetOrientation before SetRole when the axis changes, as the models are laid out along the
 * axis set at that time.
 */
using System.Globalization;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// An endless scroller: a row of models under one of the slots "1" to "7", closed into a loop by a copy of the
/// first model, reporting its local x to the module <see cref="nameFuc"/> every frame.
/// </summary>
[LuaExposed]
public class QXAutoMove : Component
{
    private const int SlotCount = 7;
    private const float Spacing = 15f;

    [LuaMember] public float speed = 0.05f;
    [LuaMember] public int orientation = 1;
    private Vector3 originPos;
    [LuaMember] public string nameFuc = "";
    [LuaMember] public Vector3 mPos;
    private readonly Dictionary<int, Transform> roots = new();
    /// <summary>
    /// Distance from the first to the last placed model of each filled slot; a missing entry keeps
    /// OnUpdate idle.
    /// </summary>
    private readonly Dictionary<int, float> ranges = new();
    [NonCloned] private readonly Dictionary<int, SceneObject> _loopCopies = new();
    public bool isShow;
    /// <summary>
    /// Is 0 until the first Show; slots start at 1, so 0 is in neither roots nor ranges.
    /// </summary>
    private int curIndex;

    internal float? RangeOf(int index) => ranges.TryGetValue(index, out var r) ? r : null;

    protected override void OnCreate()
    {
        roots.Clear();
        ranges.Clear();
        for (int i = 1; i <= SlotCount; i++)
        {
            var child = DirectChild(i.ToString(CultureInfo.InvariantCulture));
            if (child != null)
            {
                child.SceneObject.SetActive(false);
                roots[i] = child;
            }
        }
        // Show returns the object here, so a scroll starts from the same place each time.
        originPos = Transform.LocalPosition;
        if (!isShow)
        {
            SceneObject.SetActive(false);
        }
    }

    private Transform? DirectChild(string name)
    {
        foreach (var c in Transform.Children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    [LuaMember]
    public void SetSpeed(float newSpeed) => speed = newSpeed;

    [LuaMember]
    public void SetOrientation(int orien) => orientation = orien;

    [LuaMember]
    public void SetRole(SceneObject?[]? objs, int index)
    {
        if (!roots.TryGetValue(index, out var root) || root == null)
        {
            Log.Warning("QXAutoMove.SetRole: no slot " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (objs == null || objs.Length == 0)
        {
            return;
        }
        // A second call would otherwise leave the previous loop copy behind.
        if (_loopCopies.Remove(index, out var previous) && previous != null)
        {
            EngineObject.Destroy(previous);
        }
        // A new list, because the caller's array cannot grow to take the loop copy.
        var list = new List<SceneObject?>(objs);
        if (objs[0] != null)
        {
            var copy = EngineObject.Instantiate(objs[0]!);
            _loopCopies[index] = copy;
            list.Add(copy);
        }
        int k = 0;
        foreach (var obj in list)
        {
            if (obj == null)
            {
                continue;
            }
            var t = obj!.Transform;
            // Kept across SetParent, which may change the local values.
            var rot = t.LocalRotation;
            var scale = t.LocalScale;
            t.SetParent(root);
            // Here k counts placed models, not array positions, so a null entry leaves no gap.
            t.LocalPosition = orientation is 3 or 4 ? new Vector3(0f, -Spacing * k, 0f) : new Vector3(-Spacing * k, 0f, 0f);
            mPos.X = t.LocalPosition.X;
            t.LocalRotation = rot;
            t.LocalScale = scale;
            k++;
        }
        // Three models and the copy make k = 4 and a range of 15 * 4 - 15 = 45, with the copy at
        // -45.
        ranges[index] = Spacing * k - Spacing;
    }

    [LuaMember]
    public void Show(int index)
    {
        if (!roots.ContainsKey(index))
        {
            Log.Warning("QXAutoMove.Show: no slot " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        isShow = true;
        // Can hold only through the engine's own equality, which treats a destroyed object as
        // null; isShow has been updated by then.
        if (this == null)
        {
            return;
        }
        SceneObject.SetActive(true);
        Transform.LocalPosition = originPos;
        curIndex = index;
        roots[index].SceneObject.SetActive(true);
    }

    [LuaMember]
    public void Close()
    {
        // The index is kept on closing, so this catches a Close that comes before any Show.
        if (curIndex == 0)
        {
            Log.Warning("QXAutoMove.Close: nothing was shown");
            return;
        }
        isShow = false;
        if (this == null)
        {
            return;
        }
        SceneObject.SetActive(false);
        if (roots.TryGetValue(curIndex, out var root) && root != null)
        {
            root.SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!ranges.TryGetValue(curIndex, out float r))
        {
            return;
        }
        var dir = orientation switch
        {
            1 => Vector3.Right,
            2 => Vector3.Left,
            3 => Vector3.Up,
            4 => new Vector3(0f, -1f, 0f),
            _ => Vector3.Zero,
        };
        Transform.Translate(dir * (speed * Time.DeltaTime));
        var p = Transform.LocalPosition;
        bool horizontal = orientation is 1 or 2;
        bool vertical = orientation is 3 or 4;
        float c = horizontal ? p.X : vertical ? p.Y : 0f;
        if (horizontal || vertical)
        {
            // With a range of 45, 45.2 becomes 0 and -0.1 becomes 45. The first model at 0 and its
            // copy at 45 stand on the same spot, so the jump does not show.
            float next = c >= r ? 0f : c;
            if (c <= 0f)
            {
                next = r;
            }
            p = horizontal ? new Vector3(next, p.Y, p.Z) : new Vector3(p.X, next, p.Z);
            Transform.LocalPosition = p;
        }
        if (!string.IsNullOrEmpty(nameFuc))
        {
            Util.CallMethod(nameFuc, "ShowName", Transform.LocalPosition.X);
        }
    }
}
