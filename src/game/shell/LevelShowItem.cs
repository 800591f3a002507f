using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// One level button of the level map: its number and stars when unlocked, a lock otherwise.
/// A completed level replays, the frontier level plays, a locked one shakes and refuses.
/// </summary>
public sealed class LevelShowItem : CustomButton
{
    public const string STAR_ON_SPRITE = "Brindle_Play_StarOn";
    public const string STAR_OFF_SPRITE = "Brindle_Play_StarOff";

    public Image? star1;
    public Image? star2;
    public Image? star3;
    public Image? lockImg;
    public Label? lvlTxt;
    public AudioSource? offSource;
    public LvlSceneManager? lvlSceneManager;
    public int level;
    public int star = -1;
    public Sprite? starOn;
    public Sprite? starOff;
    public bool playable;
    /// <summary>Optional art: the button's face and its looks for a completed and a locked level.</summary>
    public Image? faceImg;
    public Sprite? doneSprite;
    public Sprite? lockedSprite;

    /// <summary>The list row the button stands in, which the level map's pool moves from level to level.</summary>
    public Node? row;
    Sprite? faceSprite;

    public bool Playable
    {
        get => playable;
        set => playable = value;
    }

    /// <summary>
    /// Shows a level on the button: its number and stars when unlocked, the lock otherwise. A
    /// button taken back from the pool shows none of the level it showed before.
    /// </summary>
    public void Show(int index, int stars, bool unlocked)
    {
        level = index;
        star = stars;
        playable = unlocked;
        starOn ??= Resources.LoadSprite(STAR_ON_SPRITE);
        starOff ??= Resources.LoadSprite(STAR_OFF_SPRITE);
        if (faceImg != null) faceImg.Sprite = faceSprite ??= faceImg.Sprite;
        if (faceImg != null && !playable && lockedSprite != null) faceImg.Sprite = lockedSprite;
        if (faceImg != null && playable && star >= 0 && doneSprite != null) faceImg.Sprite = doneSprite;
        // A number made with no string: rows taken up while the map scrolls allocate nothing.
        if (lvlTxt != null)
        {
            if (playable) lvlTxt.SetNumber(level + 1);
            else lvlTxt.Text = "";
        }
        lockImg?.Node.SetActive(!playable);
        ShowStar(star1, 0);
        ShowStar(star2, 1);
        ShowStar(star3, 2);
        row?.SetActive(true);
    }

    void ShowStar(Image? image, int below)
    {
        if (image == null) return;
        image.Node.SetActive(playable);
        image.Sprite = star > below ? starOn : starOff;
    }

    /// <summary>Back to the pool: hidden, with a refusal's shake ended where it began.</summary>
    public void Park()
    {
        if (m_btn != null) Tweens.Kill(m_btn.Node, complete: true);
        row?.SetActive(false);
    }

    public override void OnClick()
    {
        var player = PlayerData.Instance!;
        if (star >= 0)
        {
            player.requestLevel = level;
            LoadPlayScene();
        }
        else if (level == player.level)
        {
            player.requestLevel = -1;
            LoadPlayScene();
        }
        else
        {
            if (player.soundStatus) offSource?.Play();
            if (m_btn != null) Motion.ShakePosition(m_btn.Node, 0.3f, 20f, vibrato: 10, randomness: 50f);
        }
    }

    // Through the controller so the move fades to black like every screen change.
    void LoadPlayScene()
    {
        if (lvlSceneManager != null) lvlSceneManager.GoToPlayScene();
        else SceneLoader.Load(SceneNames.PLAY);
    }
}
