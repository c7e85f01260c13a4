using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Steps a rows × columns sheet on the line's material, one frame every interval of engine time.</summary>
[LuaExposed]
public sealed class LineSequenceEffect : ILineEffect
{
    [LuaMember] public LineEffect lineEffect;
    [LuaMember] public int index;
    [LuaMember] public int pingPongDir = 1;
    [LuaMember] public float changeTime;
    [LuaMember] public Vector2 matSize;
    public Vector2[] matOffset = Array.Empty<Vector2>();

    /// <summary>Draws the random frames; tests seed it.</summary>
    public static EngineRandom Random { get; set; } = EngineRandom.Shared;

    [LuaMember]
    public LineSequenceEffect(LineEffect lineEffect) => this.lineEffect = lineEffect;

    [LuaMember]
    public void Init()
    {
        var le = lineEffect;
        if (le.rows <= 0) le.rows = 1;
        if (le.columns <= 0) le.columns = 1;
        // One frame, or no time between frames, leaves nothing to animate.
        if (le.rows * le.columns <= 1 || !(le.interval > 0f)) le.mode = LineEffect.LineEffectPlayMode.None;
        matSize = new Vector2(1f / le.columns, 1f / le.rows);
        le.LineMaterial?.SetTextureScale(LineEffect.MainTex, matSize);
        matOffset = new Vector2[le.rows * le.columns];
        for (int row = 0; row < le.rows; row++)
            for (int column = 0; column < le.columns; column++)
                matOffset[column + row * le.columns] = new Vector2((float)column / le.columns, (float)row / le.rows);
    }

    [LuaMember]
    public void Update()
    {
        var le = lineEffect;
        if (le.mode == LineEffect.LineEffectPlayMode.None) return;
        float now = Time.GameTime;
        // A hair of slack: game time summed from float frame times lands just short of whole intervals.
        if (now - changeTime < le.interval - 1e-4f) return;
        changeTime = now;
        int count = matOffset.Length;
        switch (le.mode)
        {
            case LineEffect.LineEffectPlayMode.Loop:
                index = index + 1 >= count ? 0 : index + 1;
                break;
            case LineEffect.LineEffectPlayMode.PingPong:
                index += pingPongDir;
                if (index < 0)
                {
                    index = 1;
                    pingPongDir = 1;
                }
                else if (index >= count)
                {
                    index = count - 2;
                    pingPongDir = -1;
                }
                break;
            case LineEffect.LineEffectPlayMode.Random:
                index = Random.Range(0, count);
                break;
        }
        if ((uint)index < (uint)count) le.LineMaterial?.SetTextureOffset(LineEffect.MainTex, matOffset[index]);
    }
}
