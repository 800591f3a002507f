using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// Home's living middle: a small board of the game's own pieces. Once home has slid in the tiles
/// pop on one by one; then, again and again, the board rests, bobs once like a wave, rests, and
/// clears a triple (three alike gather and pop, three new ones drop into their places). It rests
/// for most of each cycle, so home costs nothing between the moves. With reduced motion nothing on
/// it moves: the tiles fade on, and a triple fades out and its new pictures fade in.
/// </summary>
public sealed class HomeHero : Component
{
    /// <summary>While home's halves slide in.</summary>
    public const float INTRO_WAIT = HomeScrnManager.INTRO_DURATION;
    public const float ASSEMBLE = 0.3f, ASSEMBLE_STAGGER = 0.05f;
    public const float REST = 3f;
    public const float BOB_RISE = 0.3f, BOB_STAGGER = 0.1f, BOB_HEIGHT = 12f;
    public const float LIFT = 0.12f, GATHER = 0.22f, POP = 0.14f, REFILL = 0.4f;
    public const float DROP_HEIGHT = 90f;

    /// <summary>The board's own draws: home never takes a number from the game's generator, so a deal is the same however long home was shown.</summary>
    const int SEED = 7;

    /// <summary>The tiles in reading order, each with its picture as its first child.</summary>
    public Image[] tiles = [];
    public int columns = 4;

    /// <summary>The pictures the board deals from, three of a kind at a time; more of them than there are triples on the board.</summary>
    public Sprite[] pictures = [];

    /// <summary>The sparkle at the spot where a triple pops.</summary>
    public ParticleSystem? sparkles;

    /// <summary>A whole cycle after the pop-on: rest, bob, rest, clear.</summary>
    public static float Cycle => 2 * REST + BobDuration + ClearDuration;

    /// <summary>The columns' waves overlap: the last column rises as the first settles.</summary>
    public static float BobDuration => 2 * BOB_RISE + 3 * BOB_STAGGER;
    public static float ClearDuration => LIFT + GATHER + POP + REFILL;

    readonly Rng random = new(SEED);
    Image[] icons = [];
    int[] kinds = [];
    Vector2[] rests = [];
    readonly int[] triple = new int[3];
    bool[] inUse = [];

    static readonly WaitSeconds waitIntro = new(INTRO_WAIT), waitRest = new(REST), waitLift = new(LIFT), waitGather = new(GATHER),
        waitPop = new(POP), waitRefill = new(REFILL);
    WaitSeconds waitAssembled = null!, waitBob = null!;

    // At start, not on waking: the builder hands the tiles over after adding the component.
    protected override void Start()
    {
        rests = new Vector2[tiles.Length];
        kinds = new int[tiles.Length];
        icons = new Image[tiles.Length];
        inUse = new bool[pictures.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            rests[i] = tiles[i].Node.LocalPosition;
            icons[i] = tiles[i].Node.GetChild(0).GetComponent<Image>()!;
            // Three of each kind: a triple is always there to clear.
            kinds[i] = i / 3;
        }
        Shuffle();
        for (int i = 0; i < tiles.Length; i++)
        {
            Show(i);
            tiles[i].Node.LocalScale = Vector2.Zero;
        }
        waitAssembled = new WaitSeconds(ASSEMBLE + ASSEMBLE_STAGGER * tiles.Length);
        waitBob = new WaitSeconds(BobDuration);
        StartRoutine(Play());
    }

    void Shuffle()
    {
        for (int i = kinds.Length - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
        }
    }

    void Show(int tile) => icons[tile].Sprite = pictures[kinds[tile]];

    IEnumerator Play()
    {
        yield return waitIntro;
        for (int i = 0; i < tiles.Length; i++)
            Motion.PopIn(tiles[i].Node, 0f, ASSEMBLE, Ease.OutBack).SetDelay(ASSEMBLE_STAGGER * i);
        yield return waitAssembled;
        while (true)
        {
            yield return waitRest;
            for (int i = 0; i < tiles.Length; i++)
                Motion.Drift(tiles[i].Node, rests[i] + new Vector2(0, BOB_HEIGHT), BOB_RISE)?.SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo).SetDelay(BOB_STAGGER * (i % columns));
            yield return waitBob;
            yield return waitRest;

            PickTriple();
            for (int k = 0; k < 3; k++) Motion.Swell(tiles[triple[k]].Node, 1.15f, LIFT);
            yield return waitLift;
            Vector2 meet = (rests[triple[0]] + rests[triple[1]] + rests[triple[2]]) / 3;
            for (int k = 0; k < 3; k++)
            {
                var tile = tiles[triple[k]].Node;
                tile.SetAsLastSibling();
                Motion.Drift(tile, meet, GATHER)?.SetEase(Ease.InQuad);
            }
            yield return waitGather;
            for (int k = 0; k < 3; k++) Motion.Vanish(tiles[triple[k]].Node, POP, Ease.InBack);
            yield return waitPop;
            if (sparkles != null) sparkles.Node.LocalPosition = meet;
            Motion.Burst(sparkles);
            int kind = NewKind();
            for (int k = 0; k < 3; k++)
            {
                int i = triple[k];
                kinds[i] = kind;
                Show(i);
                var tile = tiles[i].Node;
                // The pop's last step may still be due this frame: tweens run after routines.
                tile.Kill();
                tile.LocalPosition = rests[i];
                tile.LocalScale = Vector2.One;
                Motion.SlideIn(tile, new Vector2(0, DROP_HEIGHT), REFILL, Ease.OutBack, local: true);
            }
            yield return waitRefill;
        }
    }

    /// <summary>The three tiles of one kind on the board, picked at random.</summary>
    void PickTriple()
    {
        int kind = kinds[random.Range(0, kinds.Length)];
        int found = 0;
        for (int i = 0; i < kinds.Length && found < 3; i++)
            if (kinds[i] == kind) triple[found++] = i;
    }

    /// <summary>A kind no tile shows now, so the board changes over time.</summary>
    int NewKind()
    {
        Array.Clear(inUse);
        for (int i = 0; i < kinds.Length; i++) inUse[kinds[i]] = true;
        int free = 0;
        for (int k = 0; k < pictures.Length; k++)
            if (!inUse[k]) free++;
        int pick = random.Range(0, free);
        for (int k = 0; k < pictures.Length; k++)
            if (!inUse[k] && pick-- == 0) return k;
        return kinds[triple[0]];
    }
}
