using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Moves an image's fill amount from one value to another over a time of game frames.</summary>
[LuaExposed]
public class MoveImageFillAmount : Component
{
    [LuaMember] public Image? image;
    [LuaMember] public float start;
    [LuaMember] public float end;
    [LuaMember] public float time;
    [LuaMember] public float startTime;
    [LuaMember] public bool isMoving;

    protected override void OnCreate()
    {
        if (image == null)
        {
            image = GetComponent<Image>();
        }
    }

    /// <summary>Starts a move; a fill already at or past the start is put back on it, a lower one moves on from where it is.</summary>
    [LuaMember]
    public void StartMove(float s, float e, float length)
    {
        start = s;
        end = e;
        time = length;
        startTime = Time.GameTime;
        isMoving = true;
        if (image != null && image.FillAmount >= s)
        {
            image.FillAmount = s;
        }
    }

    protected override void OnUpdate()
    {
        if (!isMoving || image == null)
        {
            return;
        }
        if (time <= 0f)
        {
            image.FillAmount = end;
            isMoving = false;
            return;
        }
        float fill = image.FillAmount + (end - start) / time * Time.DeltaTime;
        image.FillAmount = fill;
        // A decreasing move runs down to its end as an increasing one runs up.
        bool reached = end >= start ? fill >= end : fill <= end;
        if (reached || Time.GameTime - startTime >= time)
        {
            isMoving = false;
        }
    }

    [LuaMember]
    public void Reset()
    {
        if (image != null)
        {
            image.FillAmount = 0f;
        }
    }

    [LuaMember]
    public void SetFillAmount(float progress)
    {
        isMoving = false;
        if (image != null)
        {
            image.FillAmount = progress;
        }
    }

    protected override void OnDisable() => isMoving = false;
}
