/*
 * Moves the main texture's offset a little on each update, at offset divided by interval per
 * second. LineEffect calls Init once its settings are in place and Update on its own updates; mode
 * and offset live on that owner and are changed there.
 */
using Engine;

namespace ClientFramework;

/// <summary>Scrolls the line's texture by offset per interval of engine time, wrapping or bouncing inside one period.</summary>
public class LineOffsetEffect : ILineEffect
{
    public LineEffect lineEffect;

    public LineOffsetEffect(LineEffect owner) => lineEffect = owner;

    public void Init()
    {
        var o = lineEffect;
        // A zero offset has nothing to scroll and Random has no meaning for scrolling, so both
        // turn the effect off.
        if (o.offset == Vector2.Zero || o.mode == LineEffect.LineEffectPlayMode.Random) o.mode = LineEffect.LineEffectPlayMode.None;
    }

    public void Update()
    {
        var o = lineEffect;
        if (o.mode == LineEffect.LineEffectPlayMode.None || !o.lineRenderer || o.lineRenderer!.Material is not { } m) return;
        // An interval of zero or less gives no movement instead of a division by zero.
        var v = o.interval > 0f ? o.offset / o.interval : Vector2.Zero;
        float dt = Time.DeltaTime;
        var old = m.GetTextureOffset("_MainTex");
        var next = old + v * dt;
        if (o.mode == LineEffect.LineEffectPlayMode.Loop)
        {
            next = new Vector2(Wrap(next.X), Wrap(next.Y));
        }
        else if (o.mode == LineEffect.LineEffectPlayMode.PingPong)
        {
            bool flipX = next.X > 1f || next.X < 0f, flipY = next.Y > 1f || next.Y < 0f;
            if (flipX || flipY)
            {
                // Stored on the owner so the new direction lasts. At speed 1, 0.99 plus 0.02 would
                // pass 1, so the step is redone backwards from 0.99 to 0.97.
                o.offset = new Vector2(flipX ? -o.offset.X : o.offset.X, flipY ? -o.offset.Y : o.offset.Y);
                v = o.interval > 0f ? o.offset / o.interval : Vector2.Zero;
                next = old + v * dt;
            }
        }
        m.SetTextureOffset("_MainTex", next);
    }

    /// <summary>
    /// Shifts by one period: 1.05 becomes 0.05 and -0.05 becomes 0.95. That suffices while one
    /// update moves less than a full period.
    /// </summary>
    private static float Wrap(float f)
    {
        if (f > 1f) f -= 1f;
        if (f < 0f) f += 1f;
        return f;
    }
}
