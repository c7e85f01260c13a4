using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// The tweening module: tweens of transforms and alphas, sequences, and the switches that pause and play
/// every tween at once. Tweens run in the animation phase on scaled game time unless set unscaled;
/// the default ease is quadratic out.
/// </summary>
public static class Tweens
{
    /// <summary>Moves the world position to a point.</summary>
    public static Tweener Move(Transform t, Vector3 to, float duration) => Make(t, duration, () =>
    {
        var from = t.Position;
        return f => t.Position = Vector3.LerpUnclamped(from, to, f);
    });

    /// <summary>Moves the local position to a point.</summary>
    public static Tweener LocalMove(Transform t, Vector3 to, float duration) => Make(t, duration, () =>
    {
        var from = t.LocalPosition;
        return f => t.LocalPosition = Vector3.LerpUnclamped(from, to, f);
    });

    /// <summary>Moves the local y to a value (not by it); x and z stay as they are each step.</summary>
    public static Tweener LocalMoveY(Transform t, float y, float duration) => Make(t, duration, () =>
    {
        float from = t.LocalPosition.Y;
        return f =>
        {
            var p = t.LocalPosition;
            p.Y = Mathf.LerpUnclamped(from, y, f);
            t.LocalPosition = p;
        };
    });

    /// <summary>Turns the local rotation to Euler angles in degrees, the shortest way round.</summary>
    public static Tweener LocalRotate(Transform t, Vector3 eulerAngles, float duration) => Make(t, duration, () =>
    {
        var from = t.LocalRotation;
        var to = Quaternion.Euler(eulerAngles);
        return f => t.LocalRotation = Quaternion.SlerpUnclamped(from, to, f);
    });

    /// <summary>Scales the local scale to a value per axis.</summary>
    public static Tweener Scale(Transform t, Vector3 to, float duration) => Make(t, duration, () =>
    {
        var from = t.LocalScale;
        return f => t.LocalScale = Vector3.LerpUnclamped(from, to, f);
    });

    /// <summary>Scales the local scale uniformly.</summary>
    public static Tweener Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);

    /// <summary>Fades a graphic's (a text's, an image's) alpha, keeping its colour.</summary>
    public static Tweener Fade(Graphic g, float alpha, float duration) => Make(g, duration, () =>
    {
        float from = g.Color.A;
        return f =>
        {
            var c = g.Color;
            c.A = Mathf.LerpUnclamped(from, alpha, f);
            g.Color = c;
        };
    });

    /// <summary>Fades a canvas group's alpha.</summary>
    public static Tweener Fade(CanvasGroup group, float alpha, float duration) => Make(group, duration, () =>
    {
        float from = group.Alpha;
        return f => group.Alpha = Mathf.LerpUnclamped(from, alpha, f);
    });

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and <see cref="Sequence.Insert"/>.</summary>
    public static Sequence Sequence() => TweenSystem.Current.Add(new Sequence());

    /// <summary>Pauses every running tween, UI ones included.</summary>
    public static void PauseAll() => TweenSystem.Current.PauseAll();

    /// <summary>Plays every paused tween again.</summary>
    public static void PlayAll() => TweenSystem.Current.PlayAll();

    /// <summary>Kills every tween; none of them calls its completion.</summary>
    public static void KillAll() => TweenSystem.Current.KillAll();

    /// <summary>Free-standing tweens still alive.</summary>
    public static int ActiveCount => TweenSystem.Current.ActiveCount;

    private static Tweener Make(EngineObject target, float duration, Func<Action<float>> begin)
        => TweenSystem.Current.Add(new Tweener(target, duration, begin));
}
