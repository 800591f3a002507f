using System.Numerics;

namespace Brindle.Platform;

/// <summary>The current engine's tweens.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Engine.Current.Tweens.To(getter, setter, endValue, duration);

    /// <summary>A float tween that counts as one of <paramref name="target"/>'s tweens.</summary>
    public static Tween To(Node target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        target.Engine.Tweens.To(target, getter, setter, endValue, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time, or of real time.</summary>
    public static Tween Delay(float seconds, Action callback, bool realTime = false) =>
        Engine.Current.Tweens.Delay(seconds, callback, realTime);

    public static int Kill(object target, bool complete = false) => Engine.Current.Tweens.Kill(target, complete);

    public static bool IsTweening(object target) => Engine.Current.Tweens.IsTweening(target);
}

/// <summary>Tweens of nodes, graphics and scroll views; each has that object as its target.</summary>
public static class TweenExtensions
{
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    /// <summary>Moves the world position.</summary>
    public static Tween Move(this Node node, Vector2 worldPosition, float duration) =>
        node.Engine.Tweens.Create(TweenKind.Move, node, V(worldPosition), duration);

    public static Tween MoveLocal(this Node node, Vector2 localPosition, float duration) =>
        node.Engine.Tweens.Create(TweenKind.MoveLocal, node, V(localPosition), duration);

    public static Tween MoveAnchored(this Node node, Vector2 anchoredPosition, float duration) =>
        node.Engine.Tweens.Create(TweenKind.MoveAnchored, node, V(anchoredPosition), duration);

    public static Tween Scale(this Node node, Vector2 scale, float duration) =>
        node.Engine.Tweens.Create(TweenKind.Scale, node, V(scale), duration);

    public static Tween Scale(this Node node, float uniformScale, float duration) =>
        node.Scale(new Vector2(uniformScale), duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (counter-clockwise).</summary>
    public static Tween Rotate(this Node node, float degrees, float duration) =>
        node.Engine.Tweens.Create(TweenKind.Rotate, node, new Vector4(degrees, 0f, 0f, 0f), duration);

    /// <summary>Punches the local position towards <paramref name="punch"/> and back.</summary>
    public static Tween PunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = node.Engine.Tweens.Create(TweenKind.PunchPosition, node, default, duration);
        t.BuildPunch(punch, vibrato, elasticity);
        return t;
    }

    public static Tween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = node.Engine.Tweens.Create(TweenKind.PunchScale, node, default, duration);
        t.BuildPunch(punch, vibrato, elasticity);
        return t;
    }

    /// <summary>Shakes the local position.</summary>
    public static Tween ShakePosition(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, TweenKind.ShakePosition, duration, new Vector2(strength), false, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position, each axis limited to its own strength.</summary>
    public static Tween ShakePosition(this Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(node, TweenKind.ShakePosition, duration, strength, true, vibrato, randomness, snapping, fadeOut);

    public static Tween ShakeScale(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, TweenKind.ShakeScale, duration, new Vector2(strength), false, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes the local scale, each axis limited to its own strength.</summary>
    public static Tween ShakeScale(this Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, TweenKind.ShakeScale, duration, strength, true, vibrato, randomness, false, fadeOut);

    static Tween Shake(Node node, TweenKind kind, float duration, Vector2 strength, bool perAxis, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var engine = node.Engine.Tweens;
        var t = engine.Create(kind, node, default, duration);
        t.BuildShake(strength, perAxis, vibrato, randomness, snapping, fadeOut, engine.ShakeRandom);
        return t;
    }

    /// <summary>A Catmull-Rom curve from the node's world position through the waypoints; the ease applies to distance.</summary>
    public static Tween Path(this Node node, ReadOnlySpan<Vector2> worldWaypoints, float duration, int resolution = 10)
    {
        var t = node.Engine.Tweens.Create(TweenKind.Path, node, default, duration);
        t.SetPath(worldWaypoints, resolution);
        return t;
    }

    /// <summary>Tweens all four channels.</summary>
    public static Tween ColorTo(this Graphic graphic, Color color, float duration)
    {
        var t = graphic.Engine.Tweens.Create(TweenKind.Color, graphic, graphic.Node, graphic, duration);
        t.SetValues(new Vector4(color.R, color.G, color.B, color.A));
        return t;
    }

    /// <summary>Tweens alpha only; the colour channels stay whatever they are at each step.</summary>
    public static Tween Fade(this Graphic graphic, float alpha, float duration)
    {
        var t = graphic.Engine.Tweens.Create(TweenKind.Fade, graphic, graphic.Node, graphic, duration);
        t.SetValues(new Vector4(alpha, 0f, 0f, 0f));
        return t;
    }

    /// <summary>
    /// Fades everything drawn under the node, through its <see cref="CanvasGroup"/> (given one if it
    /// has none). Filed under the node: killing or asking after the node's tweens finds it.
    /// </summary>
    public static Tween FadeAll(this Node node, float alpha, float duration)
    {
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        var t = node.Engine.Tweens.Create(TweenKind.GroupFade, node, node, group, duration);
        t.SetValues(new Vector4(alpha, 0f, 0f, 0f));
        return t;
    }

    /// <summary>A tween of the node that changes nothing: it only takes its time, and can be waited for and killed as the node's.</summary>
    public static Tween Hold(this Node node, float duration) =>
        node.Engine.Tweens.Create(TweenKind.Call, node, node, null, duration);

    public static Tween ScrollTo(this ScrollView scroll, float verticalNormalizedPosition, float duration)
    {
        var t = scroll.Engine.Tweens.Create(TweenKind.Scroll, scroll, scroll.Node, scroll, duration);
        t.SetValues(new Vector4(verticalNormalizedPosition, 0f, 0f, 0f));
        return t;
    }

    /// <summary>Kills every tween of the node; returns how many.</summary>
    public static int Kill(this Node node, bool complete = false) => node.Engine.Tweens.Kill(node, complete);
}
