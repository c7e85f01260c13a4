/*
 * Shows one cell of a sprite sheet at a time through the material's texture scale and offset. Init
 * reads the sheet's size from the owning LineEffect, sets the scale and tabulates the frame
 * offsets; Update picks an index by play mode and applies its offset. Init has to run first, since
 * Update takes its frame count from that table.
 */
using Engine;

namespace ClientFramework;

/// <summary>Steps the line's texture through a sheet of rows × columns frames, one every interval of engine time.</summary>
public class LineSequenceEffect : ILineEffect
{
    public LineEffect lineEffect;
    public int index;
    public int pingPongDir = 1;
    public float changeTime;
    public Vector2 matSize;
    public Vector2[] matOffset = Array.Empty<Vector2>();

    public LineSequenceEffect(LineEffect owner) => lineEffect = owner;

    public void Init()
    {
        var o = lineEffect;
        if (o.rows <= 0) o.rows = 1;
        if (o.columns <= 0) o.columns = 1;
        // Written to the owner, None makes Update return early, so a single frame never reaches
        // the ping-pong arithmetic.
        if (o.rows * o.columns <= 1) o.mode = LineEffect.LineEffectPlayMode.None;
        matSize = new Vector2(1f / o.columns, 1f / o.rows);
        matOffset = new Vector2[o.rows * o.columns];
        for (int row = 0; row < o.rows; row++)
        {
            // Frames are numbered along each row: with 2 rows and 4 columns, row 1, column 2 is
            // frame 6 at (0.5, 0.5).
            for (int column = 0; column < o.columns; column++)
                matOffset[column + row * o.columns] = new Vector2(column / (float)o.columns, row / (float)o.rows);
        }
        if (o.lineRenderer) o.lineRenderer!.Material?.SetTextureScale("_MainTex", matSize);
    }

    public void Update()
    {
        var o = lineEffect;
        if (o.mode == LineEffect.LineEffectPlayMode.None || !o.lineRenderer) return;
        float now = Time.GameTime;
        // A hair of slack: game time summed from float frame times lands just short of whole intervals.
        if (now - changeTime < o.interval - 1e-4f) return;
        // Counting from now means a long frame advances one step, with no catching up.
        changeTime = now;
        int n = matOffset.Length;
        switch (o.mode)
        {
            case LineEffect.LineEffectPlayMode.Loop:
                index = (index + 1) % n;
                break;
            case LineEffect.LineEffectPlayMode.PingPong:
                index += pingPongDir;
                if (index < 0)
                {
                    index = 1;
                    pingPongDir = 1;
                }
                else if (index >= n)
                {
                    // The end frame is not repeated: four frames run 0, 1, 2, 3, 2, 1, 0, 1.
                    index = n - 2;
                    pingPongDir = -1;
                }
                break;
            case LineEffect.LineEffectPlayMode.Random:
                index = EngineRandom.Shared.Range(0, n);
                break;
        }
        o.lineRenderer!.Material?.SetTextureOffset("_MainTex", matOffset[Math.Clamp(index, 0, n - 1)]);
    }
}
