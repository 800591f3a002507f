using System.Numerics;

namespace Brindle.Platform;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>What a tween writes to; picks the read and write of its value.</summary>
internal enum TweenKind : byte
{
    Float, Call, Move, MoveLocal, MoveAnchored, Scale, Rotate,
    PunchPosition, PunchScale, ShakePosition, ShakeScale, Path, Color, Fade, GroupFade, Scroll,
}

/// <summary>
/// One running animation of a value. Tweens are pooled: do not keep a reference after it
/// completes or is killed, the object will be reused for another tween.
/// </summary>
/// <remarks>
/// Values of every kind live in a <see cref="Vector4"/>: floats in X, vectors in XY, colours in XYZW.
/// Punch and shake keep a table of step end times and offsets; a path keeps its points and a
/// (parameter, length) table. These buffers stay with the object through its reuses.
/// </remarks>
public sealed class Tween : IWaitable
{
    readonly TweenEngine owner;

    // A new number for each use, so a routine waiting for an earlier use is never confused.
    internal int version;
    internal bool active;
    internal int createdFrame;
    bool running;

    internal TweenKind kind;
    object? target;
    Node? node;
    Component? component;
    Func<float>? getter;
    Action<float>? setter;
    Action? call;
    Action? onComplete;

    Vector4 start, given, end;
    float duration, delay, delayElapsed, elapsed;
    int loops, completedCycles;
    LoopType loopType;
    Ease ease;
    float overshoot, period;
    internal bool realTime;
    bool relative;

    float[]? stepEnds;
    Vector2[]? stepOffsets;
    int stepCount;
    bool stepsOutQuad, snapping;

    Vector2[]? points;
    int pointCount;
    float[]? sampleParams, sampleLengths;
    int sampleCount;
    int resolution;

    internal Tween(TweenEngine owner) => this.owner = owner;

    public object? Target => target;

    /// <summary>Not yet completed or killed.</summary>
    public bool IsActive => active;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => duration;

    int IWaitable.WaitToken => version;
    bool IWaitable.IsWaitOver(int token) => token != version || !active;

    // ---- settings ------------------------------------------------------------------------

    public Tween SetEase(Ease ease) => SetEase(ease, Easing.DEFAULT_OVERSHOOT, 0f);

    public Tween SetEase(Ease ease, float overshoot) => SetEase(ease, overshoot, 0f);

    public Tween SetEase(Ease ease, float overshoot, float period)
    {
        this.ease = ease;
        this.overshoot = overshoot;
        this.period = period;
        return this;
    }

    /// <summary>Total cycles: −1 endless, 0 counts as 1.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count < 0 ? -1 : count;
        loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetRealTime(bool ignoreTimeScale = true)
    {
        realTime = ignoreTimeScale;
        return this;
    }

    /// <summary>The end value becomes the start value plus the given one.</summary>
    public Tween SetRelative(bool relative = true)
    {
        this.relative = relative;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    // ---- ending --------------------------------------------------------------------------

    /// <summary>
    /// Without completing, the value stays where it is and no callback fires; with completing,
    /// the value jumps to its final value and the callback fires.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (!complete || TargetGone)
        {
            active = false;
            return;
        }
        if (!running) Begin();
        if (loops > 0)
        {
            completedCycles = loops;
            Apply(1f, loops - 1);
        }
        else Apply(1f, completedCycles);
        Finish();
    }

    public void Complete() => Kill(true);

    // ---- engine side ---------------------------------------------------------------------

    internal void Reset(TweenKind kind, object? target, Node? node, Component? component, float duration, int frame)
    {
        active = true;
        running = false;
        createdFrame = frame;
        this.kind = kind;
        this.target = target;
        this.node = node;
        this.component = component;
        this.duration = MathF.Max(0f, duration);
        delay = delayElapsed = elapsed = 0f;
        loops = 1;
        completedCycles = 0;
        loopType = LoopType.Restart;
        ease = Ease.OutQuad;
        overshoot = Easing.DEFAULT_OVERSHOOT;
        period = 0f;
        realTime = relative = false;
        stepCount = pointCount = sampleCount = 0;
    }

    /// <summary>Back to the pool: drop references and start a new version.</summary>
    internal void Recycle()
    {
        // The tables go back to the engine for the next tween that needs one, whichever it is.
        owner.GiveBack(ref stepEnds);
        owner.GiveBack(ref stepOffsets);
        owner.GiveBack(ref points);
        owner.GiveBack(ref sampleParams);
        owner.GiveBack(ref sampleLengths);
        version++;
        active = false;
        target = null;
        node = null;
        component = null;
        getter = null;
        setter = null;
        call = null;
        onComplete = null;
    }

    /// <summary>Seconds of this tween's time until it next changes something: 0 when it writes every frame, infinity when it never will.</summary>
    internal float SecondsToChange()
    {
        float waiting = running ? 0f : MathF.Max(0f, delay - delayElapsed);
        // A delayed call does nothing until it ends; an endless one never does.
        if (kind != TweenKind.Call) return waiting;
        if (loops < 0) return float.PositiveInfinity;
        return MathF.Max(0f, waiting + (loops - completedCycles) * duration - elapsed);
    }

    internal bool TargetGone => (node != null && node.IsDestroyed) || (component != null && component.IsDestroyed);

    internal void SetValues(Vector4 endValue) => given = endValue;

    internal void SetAccessors(Func<float> getter, Action<float> setter)
    {
        this.getter = getter;
        this.setter = setter;
    }

    internal void SetCall(Action callback) => call = callback;

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's time.</summary>
    internal void Advance(float dt)
    {
        if (!running)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            Begin();
        }
        elapsed += dt;
        if (duration <= 0f)
        {
            if (loops > 0)
            {
                completedCycles = loops;
                Apply(1f, loops - 1);
                Finish();
            }
            else Apply(1f, completedCycles++);
            return;
        }
        while (elapsed >= duration)
        {
            if (loops > 0 && completedCycles + 1 >= loops)
            {
                completedCycles = loops;
                Apply(1f, loops - 1);
                Finish();
                return;
            }
            elapsed -= duration;
            completedCycles++;
        }
        Apply(elapsed / duration, completedCycles);
    }

    void Finish()
    {
        active = false;
        if (call != null) owner.Invoke(call, this);
        if (onComplete != null) owner.Invoke(onComplete, this);
    }

    /// <summary>Reads the start value, once the delay is over.</summary>
    void Begin()
    {
        running = true;
        start = Read();
        switch (kind)
        {
            case TweenKind.PunchPosition:
            case TweenKind.PunchScale:
            case TweenKind.ShakePosition:
            case TweenKind.ShakeScale:
                end = start;
                break;
            case TweenKind.Path:
                points![0] = new Vector2(start.X, start.Y);
                BuildPathTable();
                var last = points[pointCount - 1];
                end = new Vector4(last.X, last.Y, 0f, 0f);
                break;
            default:
                end = relative ? start + given : given;
                break;
        }
    }

    /// <summary>Writes the value at cycle-local time t of the given cycle.</summary>
    void Apply(float t, int cycle)
    {
        if (kind == TweenKind.Call) return;
        if (loopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Vector4 from = start, to = end;
        if (loopType == LoopType.Incremental && cycle > 0)
        {
            Vector4 shift = (end - start) * cycle;
            from += shift;
            to += shift;
        }
        Vector4 value;
        switch (kind)
        {
            case TweenKind.PunchPosition:
            case TweenKind.PunchScale:
            case TweenKind.ShakePosition:
            case TweenKind.ShakeScale:
            {
                var offset = StepOffset(t);
                value = from + new Vector4(offset.X, offset.Y, 0f, 0f);
                break;
            }
            case TweenKind.Path:
            {
                var p = PathPoint(ParameterAt(Easing.Evaluate(ease, t, overshoot, period)));
                value = new Vector4(p.X, p.Y, 0f, 0f) + (from - start);
                break;
            }
            default:
            {
                float e = Easing.Evaluate(ease, t, overshoot, period);
                // Two-sided blend, so e = 0 and e = 1 land exactly on the ends.
                value = from * (1f - e) + to * e;
                break;
            }
        }
        Write(value);
    }

    Vector4 Read()
    {
        switch (kind)
        {
            case TweenKind.Float: return new Vector4(getter!(), 0f, 0f, 0f);
            case TweenKind.Move:
            case TweenKind.Path: return AsVector4(node!.Position);
            case TweenKind.MoveLocal:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition: return AsVector4(node!.LocalPosition);
            case TweenKind.MoveAnchored: return AsVector4(node!.AnchoredPosition);
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale: return AsVector4(node!.LocalScale);
            case TweenKind.Rotate: return new Vector4(node!.LocalRotation, 0f, 0f, 0f);
            case TweenKind.Color:
            {
                var c = ((Graphic)component!).Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TweenKind.Fade: return new Vector4(((Graphic)component!).Color.A, 0f, 0f, 0f);
            case TweenKind.GroupFade: return new Vector4(((CanvasGroup)component!).Alpha, 0f, 0f, 0f);
            case TweenKind.Scroll: return new Vector4(((ScrollView)component!).VerticalNormalizedPosition, 0f, 0f, 0f);
            default: return default;
        }
    }

    void Write(Vector4 v)
    {
        switch (kind)
        {
            case TweenKind.Float: setter!(v.X); break;
            case TweenKind.Move:
            case TweenKind.Path: node!.Position = new Vector2(v.X, v.Y); break;
            case TweenKind.MoveLocal:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition: node!.LocalPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.MoveAnchored: node!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale: node!.LocalScale = new Vector2(v.X, v.Y); break;
            case TweenKind.Rotate: node!.LocalRotation = v.X; break;
            case TweenKind.Color: ((Graphic)component!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Fade:
            {
                var g = (Graphic)component!;
                g.Color = g.Color.WithAlpha(v.X);
                break;
            }
            case TweenKind.GroupFade: ((CanvasGroup)component!).Alpha = Math.Clamp(v.X, 0f, 1f); break;
            case TweenKind.Scroll: ((ScrollView)component!).VerticalNormalizedPosition = v.X; break;
        }
    }

    static Vector4 AsVector4(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    // ---- punch and shake -----------------------------------------------------------------

    static int StepCountFor(int vibrato, float duration) => Math.Max(2, (int)MathF.Floor(vibrato * duration));

    void EnsureSteps(int n)
    {
        if (stepEnds == null || stepEnds.Length < n) owner.Take(ref stepEnds, n);
        if (stepOffsets == null || stepOffsets.Length < n) owner.Take(ref stepOffsets, n);
        stepCount = n;
    }

    /// <summary>Step i lasts in proportion to (i + 1), so the motion slows down.</summary>
    void FillGrowingStepEnds(int n)
    {
        float sum = n * (n + 1) * 0.5f, acc = 0f;
        for (int i = 0; i < n; i++)
        {
            acc += i + 1;
            stepEnds![i] = acc / sum;
        }
        stepEnds![n - 1] = 1f;
    }

    internal void BuildPunch(Vector2 punch, int vibrato, float elasticity)
    {
        int n = StepCountFor(vibrato, duration);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        EnsureSteps(n);
        FillGrowingStepEnds(n);
        var offsets = stepOffsets!;
        for (int i = 0; i < n; i++)
        {
            // S_i / S = 1 − i / n, so the ratio holds even for a zero punch.
            float ratio = 1f - (float)i / n;
            if (i == n - 1) offsets[i] = Vector2.Zero;
            else if (i == 0) offsets[i] = punch;
            else if ((i & 1) == 1) offsets[i] = -punch * (ratio * elasticity);
            else offsets[i] = punch * ratio;
        }
        stepsOutQuad = true;
        snapping = false;
    }

    internal void BuildShake(Vector2 strength, bool perAxis, int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
    {
        int n = StepCountFor(vibrato, duration);
        float r = Math.Clamp(randomness, 0f, 180f);
        float m = perAxis ? strength.Length() : MathF.Abs(strength.X);
        Vector2 limit = new(MathF.Abs(strength.X), MathF.Abs(strength.Y));
        EnsureSteps(n);
        if (fadeOut) FillGrowingStepEnds(n);
        else
        {
            for (int i = 0; i < n; i++) stepEnds![i] = (float)(i + 1) / n;
            stepEnds![n - 1] = 1f;
        }
        var offsets = stepOffsets!;
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) angle = angle - 180f + (float)(random.NextDouble() * 2.0 - 1.0) * r;
            if (i == n - 1)
            {
                offsets[i] = Vector2.Zero;
                continue;
            }
            float size = fadeOut ? m * (1f - (float)i / n) : m;
            float rad = angle * (MathF.PI / 180f);
            var v = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * size;
            if (perAxis)
            {
                v = Vector2.Clamp(v, -limit, limit);
                float len = v.Length();
                if (len > 0f) v *= size / len;
            }
            offsets[i] = v;
        }
        stepsOutQuad = false;
        this.snapping = snapping;
    }

    /// <summary>The offset from the start value at time t, walking the step table.</summary>
    Vector2 StepOffset(float t)
    {
        var ends = stepEnds!;
        var offsets = stepOffsets!;
        int i = 0;
        while (i < stepCount - 1 && t > ends[i]) i++;
        float s0 = i == 0 ? 0f : ends[i - 1];
        float span = ends[i] - s0;
        float u = span > 0f ? Math.Clamp((t - s0) / span, 0f, 1f) : 1f;
        if (stepsOutQuad) u *= 2f - u;
        Vector2 from = i == 0 ? Vector2.Zero : offsets[i - 1];
        var offset = from + (offsets[i] - from) * u;
        // Snapping rounds the offset, not the value, so the shake still ends on its start.
        return snapping ? new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)) : offset;
    }

    // ---- paths ---------------------------------------------------------------------------

    /// <summary>Keeps the waypoints; slot 0 is filled with the node's position when the tween starts.</summary>
    internal void SetPath(ReadOnlySpan<Vector2> waypoints, int resolution)
    {
        int n = waypoints.Length + 1;
        if (points == null || points.Length < n) owner.Take(ref points, n);
        waypoints.CopyTo(points.AsSpan(1));
        pointCount = n;
        this.resolution = Math.Max(1, resolution);
    }

    void BuildPathTable()
    {
        int intervals = pointCount * resolution;
        int size = intervals + 1;
        if (sampleParams == null || sampleParams.Length < size) owner.Take(ref sampleParams, size);
        if (sampleLengths == null || sampleLengths.Length < size) owner.Take(ref sampleLengths, size);
        var ps = sampleParams!;
        var ls = sampleLengths!;
        sampleCount = size;
        Vector2 previous = PathPoint(0f);
        ps[0] = 0f;
        ls[0] = 0f;
        for (int j = 1; j < size; j++)
        {
            float p = (float)j / intervals;
            Vector2 q = PathPoint(p);
            ps[j] = p;
            ls[j] = ls[j - 1] + Vector2.Distance(previous, q);
            previous = q;
        }
    }

    /// <summary>Turns eased progress into a path parameter by distance travelled; overshoot extends the end intervals.</summary>
    float ParameterAt(float progress)
    {
        var ps = sampleParams!;
        var ls = sampleLengths!;
        int last = sampleCount - 1;
        float total = ls[last];
        if (total <= 0f) return progress;
        float length = progress * total;
        int hi;
        if (length <= 0f) hi = 1;
        else if (length >= total) hi = last;
        else
        {
            // First sample at or beyond the length.
            int lo = 0;
            hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (ls[mid] < length) lo = mid;
                else hi = mid;
            }
        }
        float l0 = ls[hi - 1], l1 = ls[hi];
        if (l1 <= l0) return ps[hi];
        return ps[hi - 1] + (ps[hi] - ps[hi - 1]) * ((length - l0) / (l1 - l0));
    }

    /// <summary>Catmull-Rom through the points at parameter p in [0, 1] over the whole path.</summary>
    Vector2 PathPoint(float p)
    {
        var pts = points!;
        int segments = pointCount - 1;
        if (segments < 1) return pts[0];
        float x = p * segments;
        int s = Math.Clamp((int)MathF.Floor(x), 0, segments - 1);
        float u = x - s;
        Vector2 p1 = pts[s], p2 = pts[s + 1];
        // Open ends: before the first comes the second waypoint; after the last, its mirror of the previous.
        Vector2 p0 = s == 0 ? pts[1] : pts[s - 1];
        Vector2 p3 = s + 2 < pointCount ? pts[s + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }
}
