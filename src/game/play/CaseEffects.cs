using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The impact of a triple: a warm flash over its three slots that fades while they gather, then,
/// as they pop, a burst of gold stars and white glints from the middle; a quick run's triples
/// burst fuller and show their rank ("x2", "x3") rising from the case. A few bursts are built with
/// the screen and taken in turn, so triples vanishing together each get their own.
/// </summary>
public sealed class TripleBursts : Component
{
    public const float FLASH_ALPHA = 0.85f;
    public const float FLASH_FADE = PlayPieceBtn.destroyDuration;
    /// <summary>How far the flash reaches past the three pieces.</summary>
    public const float FLASH_MARGIN = 14f;
    /// <summary>Stars and glints of a first triple, and how many more each further rank of a quick run adds.</summary>
    public const int STARS = 14, GLINTS = 10, MORE_PER_RANK = 6;
    public const int MOST_PARTICLES = STARS + MORE_PER_RANK * (PlayCase.TOP_RANK - 1);
    /// <summary>The rank's rise above the case, its length, and when in it the rank starts to fade.</summary>
    public const float RANK_RISE = 120f, RANK_SECONDS = 0.8f, RANK_FADE_FROM = 0.45f;

    public Image[] flashes = [];
    public ParticleSystem[] stars = [], glints = [];
    public Label[] ranks = [];
    int next;

    static readonly string[] RANK_TEXT = [.. Enumerable.Range(0, 10).Select(static r => "x" + r.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    readonly Action hideFaded;

    public TripleBursts() => hideFaded = HideFaded;

    // A rank that has faded out is put away; one that has started again since stays.
    void HideFaded()
    {
        foreach (var rank in ranks)
            if (rank.Color.A <= 0f) rank.Node.SetActive(false);
    }

    /// <summary>Flashes the canvas rectangle the triple stands in; gives the burst for its <see cref="Pop"/>.</summary>
    public int Flash(Rect triple)
    {
        if (flashes.Length == 0) return -1;
        int burst = next;
        next = (next + 1) % flashes.Length;
        var flash = flashes[burst];
        flash.Node.Position = triple.Center;
        flash.Node.SizeDelta = triple.Size + new Vector2(2 * FLASH_MARGIN);
        Tweens.Kill(flash);
        flash.Color = flash.Color.WithAlpha(Motion.Flash(FLASH_ALPHA));
        flash.Fade(0f, FLASH_FADE);
        return burst;
    }

    /// <summary>The triple's pieces meet in the middle of its flash and pop: the sparkles fly, and a quick run's rank rises.</summary>
    public void Pop(int burst, int rank)
    {
        if (burst < 0 || burst >= flashes.Length) return;
        int more = MORE_PER_RANK * (Math.Min(rank, PlayCase.TOP_RANK) - 1);
        stars[burst].BurstCount = STARS + more;
        Motion.Burst(stars[burst]);
        glints[burst].BurstCount = GLINTS + more;
        Motion.Burst(glints[burst]);
        if (rank >= 2) Rise(burst, rank);
    }

    void Rise(int burst, int rank)
    {
        var label = ranks[burst];
        Tweens.Kill(label);
        Tweens.Kill(label.Node);
        label.Text = rank < RANK_TEXT.Length ? RANK_TEXT[rank] : "x" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Node.SetActive(true);
        label.Node.LocalPosition = Vector2.Zero;
        label.Color = label.Color.WithAlpha(1f);
        Motion.Drift(label.Node, new Vector2(0, RANK_RISE), RANK_SECONDS);
        Motion.PopIn(label.Node, 0.5f, RANK_SECONDS * 0.35f, Ease.OutBack);
        label.Fade(0f, RANK_SECONDS * (1f - RANK_FADE_FROM)).SetDelay(RANK_SECONDS * RANK_FADE_FROM).OnComplete(hideFaded);
    }

    /// <summary>Ends every flash and burst at once: the case they were for is being emptied.</summary>
    public void Stop()
    {
        for (int i = 0; i < flashes.Length; i++)
        {
            Tweens.Kill(flashes[i]);
            flashes[i].Color = flashes[i].Color.WithAlpha(0);
            stars[i].Stop(clear: true);
            glints[i].Stop(clear: true);
            Tweens.Kill(ranks[i]);
            Tweens.Kill(ranks[i].Node);
            ranks[i].Node.SetActive(false);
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

    void Pulse() => Motion.Pulse(glow, PULSE_LOW, PULSE_SECONDS);
}
