using System.Numerics;
using Brindle.Platform;

namespace Brindle.Play;

/// <summary>
/// The impact of a triple: a warm flash over its three slots that fades while the pieces shrink,
/// and a burst of sparkles from them. A few are built with the screen and taken in turn, so
/// triples vanishing together each get their own.
/// </summary>
public sealed class TripleBursts : Component
{
    public const float FLASH_ALPHA = 0.85f;
    public const float FLASH_FADE = PlayPieceBtn.destroyDuration;
    /// <summary>How far the flash reaches past the three pieces.</summary>
    public const float FLASH_MARGIN = 14f;

    public Image[] flashes = [];
    public ParticleSystem[] sparkles = [];
    int next;

    /// <summary>Flashes the canvas rectangle the triple stands in and bursts sparkles over it.</summary>
    public void Play(Rect triple)
    {
        if (flashes.Length == 0) return;
        var flash = flashes[next];
        var burst = sparkles[next];
        next = (next + 1) % flashes.Length;
        flash.Node.Position = triple.Center;
        flash.Node.SizeDelta = triple.Size + new Vector2(2 * FLASH_MARGIN);
        Tweens.Kill(flash);
        flash.Color = flash.Color.WithAlpha(FLASH_ALPHA);
        flash.Fade(0f, FLASH_FADE);
        burst.EmitArea = triple.Size;
        burst.Play();
    }

    /// <summary>Ends every flash and burst at once: the case they were for is being emptied.</summary>
    public void Stop()
    {
        for (int i = 0; i < flashes.Length; i++)
        {
            Tweens.Kill(flashes[i]);
            flashes[i].Color = flashes[i].Color.WithAlpha(0);
            sparkles[i].Stop(clear: true);
        }
    }
}

/// <summary>
/// Warns of a case one piece from full: once six pieces stand in it (every flight landed, no
/// triple pending) the tray's rim glows warm red and pulses, until the case holds fewer.
/// </summary>
public sealed class CaseWarning : Component
{
    public const int WARN_AT = GameManager.caseLimit - 1;
    /// <summary>One swell of the pulse, and the glow it falls back to in between.</summary>
    public const float PULSE_SECONDS = 0.45f;
    public const float PULSE_LOW = 0.5f;
    const float FADE_OUT = 0.2f;

    public Image glow = null!;
    public GameManager? gameManager;

    public bool IsOn { get; private set; }

    readonly Action pulse;

    public CaseWarning() => pulse = Pulse;

    // After the routines and tweens of the frame: a landing flight has found its triple by then.
    protected override void LateUpdate()
    {
        var playCase = gameManager?.Case;
        if (playCase == null) return;
        bool settled = playCase.movingPieceCount == 0 && !playCase.tripleFlag;
        bool on = playCase.piecesInCase.Count >= WARN_AT && (IsOn || settled);
        if (on == IsOn) return;
        IsOn = on;
        Tweens.Kill(glow);
        if (on) glow.Fade(1f, PULSE_SECONDS).SetEase(Ease.InOutSine).OnComplete(pulse);
        else glow.Fade(0f, FADE_OUT);
    }

    void Pulse() => glow.Fade(PULSE_LOW, PULSE_SECONDS).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
}
