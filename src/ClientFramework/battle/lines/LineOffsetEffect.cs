/*
 * Scrolls a line's texture by moving the material's offset a little each frame. The position lives
 * in the material and the speed and direction in the owning LineEffect, so Update reads both back
 * every time. Init runs first and switches off settings that cannot scroll.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Scrolls the line's texture by offset per interval of engine time, wrapping or bouncing inside one period.</summary>
[LuaExposed]
public sealed class LineOffsetEffect : ILineEffect
{
    [LuaMember] public LineEffect lineEffect;

    [LuaMember]
    public LineOffsetEffect(LineEffect lineEffect) => this.lineEffect = lineEffect;

    [LuaMember]
    public void Init()
    {
        var le = lineEffect;
        // The negated comparison also catches a NaN interval; Update divides by this value.
        if (le.offset == Vector2.Zero || le.mode == LineEffect.LineEffectPlayMode.Random || !(le.interval > 0f))
            le.mode = LineEffect.LineEffectPlayMode.None;
    }

    [LuaMember]
    public void Update()
    {
        var le = lineEffect;
        if (le.mode is not (LineEffect.LineEffectPlayMode.Loop or LineEffect.LineEffectPlayMode.PingPong)) return;
        var mat = le.LineMaterial;
        if (mat == null) return;
        float dt = Time.DeltaTime;
        var old = mat.GetTextureOffset(LineEffect.MainTex);
        // An offset of 1 per 0.5 s interval moves 0.2 in a 0.1 s frame.
        var next = old + le.offset / le.interval * dt;
        if (le.mode == LineEffect.LineEffectPlayMode.Loop)
        {
            if (next.X > 1f) next.X -= 1f;
            if (next.Y > 1f) next.Y -= 1f;
            if (next.X < 0f) next.X += 1f;
            if (next.Y < 0f) next.Y += 1f;
        }
        else
        {
            bool flipX = next.X > 1f || next.X < 0f;
            bool flipY = next.Y > 1f || next.Y < 0f;
            if (flipX || flipY)
            {
                // The reversed sign stays on the owner, so later frames keep the new direction.
                // From 0.95 a step of 0.1 would reach 1.05, so it goes to 0.85 instead.
                le.offset = new Vector2(flipX ? -le.offset.X : le.offset.X, flipY ? -le.offset.Y : le.offset.Y);
                next = old + le.offset / le.interval * dt;
            }
        }
        mat.SetTextureOffset(LineEffect.MainTex, next);
    }
}
