/*
 * Draws debug circles that remove themselves after a set game time. DrawCircle records each line
 * with its start, and Update must run regularly to destroy the expired ones.
 */
using Engine;

namespace ClientFramework;

/// <summary>Timed ground circles on the engine's debug lines; expired ones go in the frame they expire.</summary>
public sealed class FightDrawLineManager
{
    public readonly List<FightDrawData> mDrawList = new();
    public int mDrawSegments = 60;
    public Texture2D? mDrawTexture;
    private Camera? mCamera;

    public FightDrawLineManager(Texture2D? texture) => mDrawTexture = texture;

    /// <summary>
    /// Affects circles drawn afterwards; null clears the camera.
    /// </summary>
    public void SetDrawCamera(SceneObject? camera) => mCamera = camera ? camera!.GetComponent<Camera>() : null;

    public void DrawCircle(float x, float y, float z, float radius, float lstTime)
    {
        var line = DebugLines.Ellipse(new Vector3(x, y, z), radius, radius, mDrawSegments, 3f, mCamera);
        mDrawList.Add(new FightDrawData { line = line, startTime = Time.GameTime, drawTime = lstTime });
    }

    public void Update()
    {
        if (mDrawList.Count == 0) return;
        float now = Time.GameTime;
        int kept = 0;
        for (int i = 0; i < mDrawList.Count; i++)
        {
            var d = mDrawList[i];
            // Started at 10 with duration 2, a circle goes in the first Update at 12 or later.
            if (now - d.startTime >= d.drawTime)
            {
                DebugLines.Destroy(d.line);
                continue;
            }
            // Survivors slide forward over removed entries in their order, and the leftover tail
            // is cut after the loop.
            mDrawList[kept++] = d;
        }
        mDrawList.RemoveRange(kept, mDrawList.Count - kept);
    }

    public void Clear()
    {
        foreach (var d in mDrawList) DebugLines.Destroy(d.line);
        mDrawList.Clear();
    }
}
