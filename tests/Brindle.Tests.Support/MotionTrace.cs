using System.Numerics;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// Follows nodes after every frame: where each is drawn on the canvas (its rectangle, its turn), how
/// opaque it is, and how many particles its bursts hold, so a test tells an effect that moves from
/// one that keeps still or only fades. A node is measured from the first frame it is seen live.
/// </summary>
internal sealed class MotionTrace
{
    /// <summary>Less than this, in canvas units or degrees, is no motion: rounding, not a move.</summary>
    public const float STILL = 0.5f;

    readonly Func<IEnumerable<Node?>> nodes;
    readonly Dictionary<Node, (Rect Rect, float Turn, float Alpha)> first = new();

    /// <summary>The farthest any corner of a node went from where it was first seen, in canvas units.</summary>
    public float Moved { get; private set; }
    /// <summary>The most any node turned, in degrees.</summary>
    public float Turned { get; private set; }
    /// <summary>The most any node's opacity changed.</summary>
    public float Faded { get; private set; }
    /// <summary>The most particles live at once in any burst followed.</summary>
    public int Particles { get; private set; }
    public int Frames { get; private set; }

    public MotionTrace(Driver d, Func<IEnumerable<Node?>> nodes)
    {
        this.nodes = nodes;
        Sample();
        d.Framed += Sample;
    }

    public MotionTrace(Driver d, params Node?[] nodes) : this(d, () => nodes) { }

    /// <summary>Something was seen to move, turn or burst.</summary>
    public bool Moves => Moved > STILL || Turned > STILL || Particles > 0;

    /// <summary>The effect moved with the switch off and kept still with it on, fading there exactly when <paramref name="fades"/>.</summary>
    public static void AssertKeptStill(string effect, MotionTrace full, MotionTrace still, bool fades)
    {
        Assert.True(full.Moves, $"{effect}, switch off: {full}");
        Assert.False(still.Moves, $"{effect}, switch on: {still}");
        Assert.True(fades == still.Faded > 0.5f, $"{effect}, switch on: {still}");
    }

    public override string ToString() => $"moved {Moved:0.0}, turned {Turned:0.0}°, faded {Faded:0.00}, {Particles} particles over {Frames} frames";

    void Sample()
    {
        Frames++;
        foreach (var node in nodes())
        {
            if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) continue;
            // A burst is seen by its particles; where its emitter waits is not drawn.
            if (node.GetComponent<ParticleSystem>() is { } burst)
            {
                Particles = Math.Max(Particles, burst.ParticleCount);
                continue;
            }
            var now = (node.WorldRect, Turn(node), Alpha(node));
            if (!first.TryGetValue(node, out var start))
            {
                first[node] = now;
                continue;
            }
            Moved = MathF.Max(Moved, MathF.Max(Vector2.Distance(start.Rect.Min, now.WorldRect.Min), Vector2.Distance(start.Rect.Max, now.WorldRect.Max)));
            Turned = MathF.Max(Turned, MathF.Abs(now.Item2 - start.Turn));
            Faded = MathF.Max(Faded, MathF.Abs(now.Item3 - start.Alpha));
        }
    }

    static float Turn(Node node)
    {
        float degrees = 0;
        for (Node? n = node; n != null; n = n.Parent) degrees += n.LocalRotation;
        return degrees;
    }

    /// <summary>How opaque the node is drawn: its own graphic's alpha through every group above it.</summary>
    public static float Alpha(Node node)
    {
        float alpha = node.GetComponent<Graphic>()?.Color.A ?? 1f;
        for (Node? n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        return alpha;
    }
}
