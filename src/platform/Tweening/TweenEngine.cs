using System.Numerics;

namespace Brindle.Platform;

/// <summary>
/// Runs every tween once per frame, after the routines. Tweens come from a pool; an ended tween
/// goes back to it at the end of the pass it ended in (or the next pass, when it ended between
/// frames), so the object a callback is running for is never handed out again during that callback.
/// </summary>
public sealed class TweenEngine
{
    const int SHAKE_SEED = 0x5EED;

    readonly Engine engine;
    readonly List<Tween> tweens = new(64);
    readonly Pool<Tween> pool;

    // Shakes draw from their own generator so they never disturb the game's deal.
    readonly Random shakeRandom = new(SHAKE_SEED);

    internal TweenEngine(Engine engine)
    {
        this.engine = engine;
        pool = new(() => new Tween(this), capacity: 64);
    }

    /// <summary>Tweens not yet completed or killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].active) n++;
            return n;
        }
    }

    /// <summary>Pooled tween objects ready for reuse.</summary>
    public int PooledCount => pool.FreeCount;

    // The tables of punches, shakes and paths (step times and offsets, path points and samples),
    // kept apart from the tweens so that any tween reuses one that an ended tween held.
    readonly List<float[]> spareFloats = new(64);
    readonly List<Vector2[]> spareVectors = new(64);
    const int MIN_TABLE = 16;

    internal void Take(ref float[]? table, int length) => Take(spareFloats, ref table, length);

    internal void Take(ref Vector2[]? table, int length) => Take(spareVectors, ref table, length);

    internal void GiveBack(ref float[]? table) => GiveBack(spareFloats, ref table);

    internal void GiveBack(ref Vector2[]? table) => GiveBack(spareVectors, ref table);

    // The smallest spare that is long enough, so a short punch never takes a path's long table.
    static void Take<T>(List<T[]> spares, ref T[]? table, int length)
    {
        GiveBack(spares, ref table);
        int best = -1;
        for (int i = 0; i < spares.Count; i++)
            if (spares[i].Length >= length && (best < 0 || spares[i].Length < spares[best].Length)) best = i;
        if (best < 0)
        {
            table = new T[Math.Max(length, MIN_TABLE)];
            return;
        }
        table = spares[best];
        spares[best] = spares[^1];
        spares.RemoveAt(spares.Count - 1);
    }

    static void GiveBack<T>(List<T[]> spares, ref T[]? table)
    {
        if (table == null) return;
        spares.Add(table);
        table = null;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        int frame = engine.Clock.FrameCount;
        // Tweens created during this pass wait for the next frame; the count also skips them.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.createdFrame == frame) continue;
            if (t.TargetGone)
            {
                t.active = false;
                continue;
            }
            try
            {
                t.Advance(t.realTime ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                engine.Log.Error($"Tween on {t.Target?.ToString() ?? "no target"} failed and was killed: {e}");
                t.active = false;
            }
        }
        Recycle();
    }

    /// <summary>Returns ended tweens to the pool, keeping the order of the rest.</summary>
    void Recycle()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.active) tweens[w++] = t;
            else
            {
                t.Recycle();
                pool.Return(t);
            }
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Whether some tween changes its value on the next frame.</summary>
    internal bool Moving()
    {
        for (int i = 0; i < tweens.Count; i++)
            if (RealSecondsToChange(tweens[i]) <= 0) return true;
        return false;
    }

    /// <summary>Real seconds until a waiting tween (a delay, a delayed call) next changes something.</summary>
    internal double NextWakeIn()
    {
        double soonest = double.PositiveInfinity;
        for (int i = 0; i < tweens.Count; i++)
        {
            double seconds = RealSecondsToChange(tweens[i]);
            if (seconds > 0) soonest = Math.Min(soonest, seconds);
        }
        return soonest;
    }

    double RealSecondsToChange(Tween t) =>
        !t.active || t.TargetGone ? double.PositiveInfinity : engine.RealSeconds(t.SecondsToChange(), t.realTime);

    internal void Invoke(Action callback, Tween tween)
    {
        // What the callback set going carries on in next frame's updates.
        engine.RunNextFrame();
        try
        {
            callback();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Tween completion callback on {tween.Target?.ToString() ?? "no target"} failed: {e}");
        }
    }

    internal Tween Create(TweenKind kind, object? target, Node? node, Component? component, float duration)
    {
        var t = pool.Get();
        t.Reset(kind, target, node, component, duration, engine.Clock.FrameCount);
        tweens.Add(t);
        return t;
    }

    internal Tween Create(TweenKind kind, Node node, Vector4 endValue, float duration)
    {
        var t = Create(kind, node, node, null, duration);
        t.SetValues(endValue);
        return t;
    }

    internal Random ShakeRandom => shakeRandom;

    // ---- public entry points -------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Float(null, getter, setter, endValue, duration);

    /// <summary>
    /// A float tween filed under <paramref name="target"/>: killing the node's tweens or asking after
    /// them finds it, and it ends when the node is destroyed, like the node's own tweens.
    /// </summary>
    public Tween To(Node target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Float(target, getter, setter, endValue, duration);

    Tween Float(Node? target, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = Create(TweenKind.Float, target, target, null, duration);
        t.SetAccessors(getter, setter);
        t.SetValues(new Vector4(endValue, 0f, 0f, 0f));
        return t;
    }

    public Tween Delay(float seconds, Action callback, bool realTime = false)
    {
        var t = Create(TweenKind.Call, null, null, null, seconds);
        t.SetCall(callback);
        if (realTime) t.SetRealTime();
        return t;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        // A null target would match every untargeted tween (To, Delay).
        if (target == null) return 0;
        int killed = 0;
        // Tweens that completion callbacks create here are left alone.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.active || !ReferenceEquals(t.Target, target)) continue;
            killed++;
            t.Kill(complete);
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.active && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }
}
