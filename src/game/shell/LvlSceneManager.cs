using System.Collections;
using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The level map's controller: the star header, one button per catalogue level, the scroll to the
/// latest unlocked level, the fade in, and the fades out to home or to a level.
/// </summary>
public sealed class LvlSceneManager : Component
{
    public const float scrollDuration = 2.5f;
    public const float FADE_IN_DURATION = 0.3f;

    public Image? coverPanel;
    public Label? starCountTxt;
    public Node? mainPanel;
    /// <summary>Builds one level button under the given parent, inactive, to be wired and shown.</summary>
    public Func<Node?, Node>? levelBtnTemplate;
    public ScrollView? scrollRect;

    protected override void Start()
    {
        var player = PlayerData.Instance!;
        int count = LevelMap.Instance!.getNoLevel();
        if (starCountTxt != null)
            starCountTxt.Text = player.GetTotalStar().ToString(CultureInfo.InvariantCulture) + "/" + (count * 3).ToString(CultureInfo.InvariantCulture);
        InitLevelShowBtn();
        StartAnimation();
    }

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
        var catalogue = LevelMap.Instance!;
        Log.Info("current level " + player.level.ToString(CultureInfo.InvariantCulture));
        int lastLvl = 1;
        int count = catalogue.getNoLevel();
        for (int i = 0; i < count; i++)
        {
            int star = player.GetStarOfLevel(i);
            if (levelBtnTemplate == null || mainPanel == null) continue;
            var node = levelBtnTemplate(mainPanel);
            var item = node.GetComponentInChildren<LevelShowItem>(includeInactive: true);
            if (item != null)
            {
                item.level = catalogue.mapList[i].lvl;
                item.star = star;
                item.Playable = player.level >= item.level;
                item.lvlSceneManager = this;
                if (item.Playable) lastLvl = i;
            }
            node.SetActive(true);
        }
        ScrollToLatestLvl(lastLvl);
    }

    /// <summary>
    /// From the top, a scroll that ends with the latest unlocked level's button in the middle of
    /// the view, at every level: the list stops at its ends, so the first few stay at the top and
    /// the last few below the middle. A level already in the middle at the top needs no scroll.
    /// </summary>
    public void ScrollToLatestLvl(int lastLvl)
    {
        if (scrollRect == null || mainPanel == null || lastLvl >= mainPanel.ChildCount) return;
        scrollRect.VerticalNormalizedPosition = 1f;
        float target = scrollRect.PositionCentring(mainPanel.GetChild(lastLvl));
        if (target < 1f) scrollRect.ScrollTo(target, scrollDuration).SetEase(Ease.OutBack);
    }

    public void StartAnimation() => ScreenCover.FadeIn(coverPanel, FADE_IN_DURATION);

    public IEnumerator GoToHomeScene() => FadeOutAndLoad(SceneNames.HOME);

    /// <summary>Fades to black and opens the play screen on the level chosen in <see cref="PlayerData.requestLevel"/>.</summary>
    public void GoToPlayScene() => StartRoutine(FadeOutAndLoad(SceneNames.PLAY));

    IEnumerator FadeOutAndLoad(string scene)
    {
        var fade = ScreenCover.FadeOut(coverPanel);
        if (fade != null) yield return fade;
        Platform.Scenes.Load(scene);
    }
}
