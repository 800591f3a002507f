using System.Collections;
using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The level map's controller: the star header, the list of levels, the scroll to the latest
/// unlocked level, the fade in, and the fades out to home or to a level. The list holds every
/// catalogue level and, past it, the levels reached and the next one; only the rows near the view
/// exist, taken from a pool as the list scrolls and given back as they leave it.
/// </summary>
public sealed class LvlSceneManager : Component
{
    public const float scrollDuration = 2.5f;
    public const float FADE_IN_DURATION = 0.3f;
    /// <summary>Rows kept beyond each edge of the view, so that a step of the keys or a fling finds its row there.</summary>
    public const int ROWS_BEYOND_VIEW = 2;

    public Image? coverPanel;
    public Label? starCountTxt;
    public Node? mainPanel;
    /// <summary>Builds one level row under the given parent, inactive, to be placed and shown.</summary>
    public Func<Node?, Node>? levelBtnTemplate;
    /// <summary>Puts a row at a level's place in the list.</summary>
    public Action<Node, int>? placeRow;
    /// <summary>The list's height for a number of rows.</summary>
    public Func<int, float>? listHeight;
    /// <summary>How far below the list's top edge the centre of a level's row lies.</summary>
    public Func<int, float>? rowDepth;
    public float rowPitch = 250;
    public ScrollView? scrollRect;

    /// <summary>The levels the list holds.</summary>
    public int Count { get; private set; }

    readonly List<LevelShowItem> shown = new();
    readonly Stack<LevelShowItem> spare = new();
    int frontier;

    protected override void Start()
    {
        var player = PlayerData.Instance!;
        Count = Listed(player.level, LevelMap.Instance!.getNoLevel());
        if (starCountTxt != null) starCountTxt.Text = StarHeader(player, Count);
        InitLevelShowBtn();
        StartAnimation();
    }

    /// <summary>Every catalogue level, and past it the levels reached and the next one.</summary>
    public static int Listed(int level, int catalogue) => Math.Max(catalogue, level + 2);

    /// <summary>The stars of the listed levels out of three for each.</summary>
    public static string StarHeader(PlayerData player, int listed) =>
        player.GetTotalStar().ToString(CultureInfo.InvariantCulture) + "/" + (listed * 3L).ToString(CultureInfo.InvariantCulture);

    bool escapedHome;

    // Esc (or B) is the back button; a second press during the fade must not start a second one.
    protected override void Update()
    {
        if (escapedHome || !Engine.Navigation.Back) return;
        escapedHome = true;
        StartRoutine(GoToHomeScene());
    }

    public void InitLevelShowBtn()
    {
        var player = PlayerData.Instance!;
        Log.Info("current level " + player.level.ToString(CultureInfo.InvariantCulture));
        frontier = player.level;
        if (mainPanel != null && listHeight != null) mainPanel.SizeDelta = new System.Numerics.Vector2(mainPanel.SizeDelta.X, listHeight(Count));
        if (scrollRect != null) scrollRect.ValueChanged += OnScrolled;
        ShowRowsInView();
        ScrollToLatestLvl(Math.Min(frontier, Count - 1));
    }

    void OnScrolled(float position) => ShowRowsInView();

    protected override void OnDestroy()
    {
        if (scrollRect != null) scrollRect.ValueChanged -= OnScrolled;
    }

    /// <summary>The row showing a level, or null while that level is out of the rows kept.</summary>
    public LevelShowItem? ItemOf(int index)
    {
        foreach (var item in shown)
            if (item.level == index) return item;
        return null;
    }

    /// <summary>Rows for the levels in and near the view; the ones that left it go back to the pool.</summary>
    public void ShowRowsInView()
    {
        if (mainPanel == null || levelBtnTemplate == null || placeRow == null || Count == 0) return;
        var (first, last) = RowsInView();
        for (int k = shown.Count - 1; k >= 0; k--)
        {
            var item = shown[k];
            if (item.level >= first && item.level <= last) continue;
            shown.RemoveAt(k);
            item.Park();
            spare.Push(item);
        }
        for (int i = first; i <= last; i++)
        {
            if (ItemOf(i) != null) continue;
            var item = spare.Count > 0 ? spare.Pop() : NewRow();
            if (item == null) return;
            placeRow(item.row!, i);
            var player = PlayerData.Instance!;
            item.lvlSceneManager = this;
            item.Show(i, player.GetStarOfLevel(i), frontier >= i);
            shown.Add(item);
        }
    }

    LevelShowItem? NewRow()
    {
        var row = levelBtnTemplate!(mainPanel);
        var item = row.GetComponentInChildren<LevelShowItem>(includeInactive: true);
        if (item == null) return null;
        item.row = row;
        return item;
    }

    /// <summary>The first and last level index with a row: the ones in the view and a few beyond each edge.</summary>
    (int First, int Last) RowsInView()
    {
        float top = mainPanel!.AnchoredPosition.Y;
        float view = scrollRect?.Viewport?.Size.Y ?? mainPanel.Size.Y;
        float zero = rowDepth!(0);
        int first = (int)MathF.Floor((top - zero) / rowPitch) - ROWS_BEYOND_VIEW;
        int last = (int)MathF.Ceiling((top + view - zero) / rowPitch) + ROWS_BEYOND_VIEW;
        return (Math.Max(0, first), Math.Min(Count - 1, last));
    }

    /// <summary>
    /// From the top, a scroll that ends with the latest unlocked level's row in the middle of the
    /// view, at every level: the list stops at its ends, so the first few stay at the top and the
    /// last few below the middle. A level already in the middle at the top needs no scroll.
    /// </summary>
    public void ScrollToLatestLvl(int lastLvl)
    {
        if (scrollRect == null || mainPanel == null || rowDepth == null || lastLvl < 0 || lastLvl >= Count) return;
        scrollRect.VerticalNormalizedPosition = 1f;
        float target = PositionCentring(lastLvl);
        if (target < 1f) Motion.ScrollTo(scrollRect, target, scrollDuration, Ease.OutBack);
    }

    /// <summary>The list's normalised position that brings a level's row to the middle of the view, as near as the ends allow.</summary>
    public float PositionCentring(int index)
    {
        float range = scrollRect?.ScrollRange ?? 0;
        if (range <= 0 || rowDepth == null) return 1f;
        float view = scrollRect!.Viewport?.Size.Y ?? 0;
        return Math.Clamp(1f - (rowDepth(index) - view / 2) / range, 0f, 1f);
    }

    public void StartAnimation() => ScreenCover.FadeIn(coverPanel, FADE_IN_DURATION);

    public IEnumerator GoToHomeScene() => FadeOutAndLoad(SceneNames.HOME);

    /// <summary>Fades to black and opens the play screen on the level chosen in <see cref="PlayerData.requestLevel"/>.</summary>
    public void GoToPlayScene() => StartRoutine(FadeOutAndLoad(SceneNames.PLAY));

    IEnumerator FadeOutAndLoad(string scene)
    {
        var fade = ScreenCover.FadeOut(coverPanel);
        if (fade != null) yield return fade;
        SceneLoader.Load(scene);
    }
}
