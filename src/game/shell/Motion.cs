using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The player's "Reduce motion" switch as every effect takes it: the one place that decides what
/// an effect becomes with it on. Shakes, punches, bobs, spins and bursts do nothing; a slide is a
/// fade of the same length where the node rests; a swell only keeps its time; a scroll jumps;
/// flashes are softer and do not pulse; bows and swells of a flight are gone. Each is asked when
/// the effect starts, so the switch holds from the next effect on. What an effect's length decides
/// (a wait, a flag, when taps are taken) keeps its time either way.
/// </summary>
public static class Motion
{
    /// <summary>A flash keeps this share of its brightness with reduced motion.</summary>
    public const float SOFT_FLASH = 0.35f;

    public static bool Reduced => PlayerData.Instance?.reduceMotionStatus == true;

    /// <summary>How much of a bow or swell shows: all of it, or none with reduced motion.</summary>
    public static float Sway => Reduced ? 0f : 1f;

    /// <summary>The alpha a flash starts from.</summary>
    public static float Flash(float alpha) => Reduced ? alpha * SOFT_FLASH : alpha;

    // ---- shakes, punches, bobs, spins, bursts: nothing ------------------------------------

    public static Tween? ShakePosition(Node node, float duration, float strength, int vibrato, float randomness) =>
        Reduced ? null : node.ShakePosition(duration, strength, vibrato, randomness, snapping: false, fadeOut: true);

    /// <summary>Each axis limited to its own strength.</summary>
    public static Tween? ShakePosition(Node node, float duration, Vector2 strength, int vibrato) =>
        Reduced ? null : node.ShakePosition(duration, strength, vibrato);

    public static Tween? ShakeScale(Node node, float duration, Vector2 strength, int vibrato, float randomness) =>
        Reduced ? null : node.ShakeScale(duration, strength, vibrato, randomness, fadeOut: true);

    public static Tween? PunchPosition(Node node, Vector2 punch, float duration, int vibrato, float elasticity) =>
        Reduced ? null : node.PunchPosition(punch, duration, vibrato, elasticity);

    public static Tween? PunchScale(Node node, Vector2 punch, float duration, int vibrato, float elasticity) =>
        Reduced ? null : node.PunchScale(punch, duration, vibrato, elasticity);

    /// <summary>A move that only decorates (a bob, a rise), to a local position.</summary>
    public static Tween? Drift(Node node, Vector2 localPosition, float duration) =>
        Reduced ? null : node.MoveLocal(localPosition, duration);

    /// <summary>Turns the node by <paramref name="degrees"/> from where it stands.</summary>
    public static Tween? Spin(Node node, float degrees, float duration) =>
        Reduced ? null : node.Rotate(degrees, duration).SetRelative();

    /// <summary>Shows a one-shot burst of particles (its node made live if it was not).</summary>
    public static void Burst(ParticleSystem? burst)
    {
        if (burst == null || Reduced) return;
        burst.Node.SetActive(true);
        burst.Play();
    }

    /// <summary>A glow that swells to full and back to <paramref name="low"/> for as long as it shows; steady with reduced motion.</summary>
    public static Tween? Pulse(Graphic glow, float low, float seconds) =>
        Reduced ? null : glow.Fade(low, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    // ---- swells and vanishing: the time is kept ------------------------------------------

    /// <summary>A scale for show; with reduced motion the node keeps its size for the same time.</summary>
    public static Tween Swell(Node node, float scale, float duration, Ease ease = Ease.OutQuad) =>
        Reduced ? node.Hold(duration) : node.Scale(scale, duration).SetEase(ease);

    /// <summary>Grows from <paramref name="fromScale"/> to its full size; with reduced motion it is full size at once and fades in.</summary>
    public static Tween PopIn(Node node, float fromScale, float duration, Ease ease)
    {
        if (Reduced)
        {
            node.LocalScale = Vector2.One;
            return FadeIn(node, duration);
        }
        Unfade(node);
        node.LocalScale = new Vector2(fromScale);
        return node.Scale(1f, duration).SetEase(ease);
    }

    /// <summary>Shrinks to nothing; with reduced motion it fades out at its size.</summary>
    public static Tween Vanish(Node node, float duration, Ease ease) =>
        Reduced ? node.FadeAll(0f, duration) : node.Scale(0f, duration).SetEase(ease);

    /// <summary>Flies along a curve through the world waypoints; with reduced motion it fades out where it is, in the flight's time.</summary>
    public static Tween Fly(Node node, ReadOnlySpan<Vector2> worldWaypoints, float duration, Ease ease) =>
        Reduced ? node.FadeAll(0f, duration) : node.Path(worldWaypoints, duration).SetEase(ease);

    // ---- slides: fades of the same length, at the place ----------------------------------

    /// <summary>
    /// Brings the node to where it stands now from <paramref name="offset"/> away (in world units, or
    /// in its parent's with <paramref name="local"/>); with reduced motion it stays and fades in.
    /// </summary>
    public static Tween SlideIn(Node node, Vector2 offset, float duration, Ease ease, bool local = false)
    {
        if (Reduced) return FadeIn(node, duration);
        Unfade(node);
        if (local)
        {
            var place = node.LocalPosition;
            node.LocalPosition = place + offset;
            return node.MoveLocal(place, duration).SetEase(ease);
        }
        var rest = node.Position;
        node.Position = rest + offset;
        return node.Move(rest, duration).SetEase(ease);
    }

    /// <summary>Takes the node <paramref name="offset"/> away from where it stands; with reduced motion it stays and fades out.</summary>
    public static Tween SlideOut(Node node, Vector2 offset, float duration, Ease ease, bool local = false)
    {
        if (Reduced) return node.FadeAll(0f, duration);
        return local
            ? node.MoveLocal(node.LocalPosition + offset, duration).SetEase(ease)
            : node.Move(node.Position + offset, duration).SetEase(ease);
    }

    /// <summary>Whole again after a fade of this policy's (a slide out, a vanish): ready to be shown as it was.</summary>
    public static void Unfade(Node node)
    {
        var group = node.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1f;
    }

    static Tween FadeIn(Node node, float duration)
    {
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return node.FadeAll(1f, duration);
    }

    // ---- scrolls -------------------------------------------------------------------------

    /// <summary>Scrolls the list to a normalised position; with reduced motion it is there at once.</summary>
    public static Tween? ScrollTo(ScrollView scroll, float verticalNormalizedPosition, float duration, Ease ease)
    {
        if (!Reduced) return scroll.ScrollTo(verticalNormalizedPosition, duration).SetEase(ease);
        scroll.VerticalNormalizedPosition = verticalNormalizedPosition;
        return null;
    }
}
