/*
 * Holds one number on show and poses its word from curves and the real-time clock. The constructor
 * collects the glyph images and starts the clock; HUDText then assigns the curves, calls
 * UpdateTotalTime, and calls Step on updates until the age passes acTotalTime. Two times run side
 * by side: time gives the age for alpha, scale and lifetime, while movementStart gives the rise,
 * and HUDText moves it as newer numbers arrive.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>One live sprite-word number: its word, the curves it follows and its clock on real time.</summary>
[LuaExposed]
public class HudFont
{
    public float time;
    public float stay;
    public float val;
    public SceneObject? objHud;
    public readonly List<Image> images = new();
    public string content = "";
    public Curve? m_acAlphaCurve_Current;
    public Curve? m_acPathCurve_x_Current;
    public Curve? m_acPathCurve_y_Current;
    public Curve? m_acScaleCurve_Current;
    public float acTotalTime;
    public float movementStart;

    public HudFont(SceneObject? word, float stayDuration, string text)
    {
        objHud = word;
        stay = stayDuration;
        content = text ?? "";
        if (word)
        {
            var wt = word!.Transform;
            // Looks only at direct children, so an image nested deeper in the word would not fade.
            for (int i = 0; i < wt.ChildCount; i++)
            {
                var image = wt.GetChild(i).SceneObject.GetComponent<Image>();
                if (image) images.Add(image!);
            }
            word.Transform.LocalRotation = Quaternion.Identity;
            word.Transform.LocalPosition = Vector3.Zero;
            // Nearly invisible until the first Step sets the scale from the curve.
            word.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }
        ResetTime();
    }

    /// <summary>Poses the word: alpha and scale at its age, height on the rise since its movement start.</summary>
    public void Step()
    {
        float c = GetCurrentTime();
        if (m_acAlphaCurve_Current != null)
        {
            float a = m_acAlphaCurve_Current.Evaluate(c);
            foreach (var image in images)
            {
                if (!image) continue;
                var col = image.Color;
                col.A = a;
                image.Color = col;
            }
        }
        if (!objHud) return;
        var t = objHud!.Transform;
        if (m_acScaleCurve_Current != null)
        {
            // The plain scale curve starts at 0; the floor keeps the word from collapsing to a
            // zero scale.
            float s = Math.Max(m_acScaleCurve_Current.Evaluate(c), 0.001f);
            t.LocalScale = new Vector3(s, s, s);
        }
        if (m_acPathCurve_y_Current != null)
        {
            var p = t.LocalPosition;
            // Negative while the number waits. With a stay of 0.5 s, an age of 0.8 s reads the
            // curve at 0.3, or at 0.4 once a newer number has pulled the start by 0.1. The
            // speed-up factor doesn't apply here.
            p.Y = m_acPathCurve_y_Current.Evaluate(Time.RealTime - movementStart);
            t.LocalPosition = p;
        }
    }

    [LuaMember] public bool CanDelete() => GetCurrentTime() > acTotalTime;

    /// <summary>
    /// Uses the real age, so a speed-up does not shorten this span.
    /// </summary>
    [LuaMember] public bool IsPassAcaleTime() => GetCreateTime() > 0.3f;

    [LuaMember]
    public void ResetTime()
    {
        time = Time.RealTime;
        // The stay delays the rise only; the lifetime still counts from time.
        movementStart = time + stay;
    }

    /// <summary>The age the curves read: real seconds, sped up on weak devices when asked.</summary>
    [LuaMember]
    public float GetCurrentTime()
    {
        float age = GetCreateTime();
        return HUDText.mIsSpeedUp && HUDText.mIsLowerDevice ? age * HUDText.mLowerRate : age;
    }

    [LuaMember] public float GetCreateTime() => Time.RealTime - time;

    [LuaMember]
    public void Clear()
    {
        // Only drops references, so the word must have been handed back before; content stays
        // readable.
        objHud = null;
        images.Clear();
        m_acAlphaCurve_Current = m_acPathCurve_x_Current = m_acPathCurve_y_Current = m_acScaleCurve_Current = null;
    }

    /// <summary>The latest last key of the four curves: how long the number lives.</summary>
    public void UpdateTotalTime()
    {
        // Starts from zero so that changing to shorter curves shortens the lifetime too.
        acTotalTime = 0f;
        Longer(m_acAlphaCurve_Current);
        Longer(m_acPathCurve_x_Current);
        Longer(m_acPathCurve_y_Current);
        Longer(m_acScaleCurve_Current);
    }

    private void Longer(Curve? curve)
    {
        // Takes the last key as the latest, which relies on keys being in time order.
        if (curve != null && curve.Keys.Count > 0) acTotalTime = Math.Max(acTotalTime, curve.Keys[^1].Time);
    }
}
