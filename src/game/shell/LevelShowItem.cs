using System.Globalization;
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

    public bool Playable
    {
        get => playable;
        set => playable = value;
    }

    protected override void Awake()
    {
        base.Awake();
        starOn = Resources.LoadSprite(STAR_ON_SPRITE);
        starOff = Resources.LoadSprite(STAR_OFF_SPRITE);
    }

    protected override void Start()
    {
        if (!playable)
        {
            if (faceImg != null && lockedSprite != null) faceImg.Sprite = lockedSprite;
            if (lvlTxt != null) lvlTxt.Text = "";
            lockImg?.Node.SetActive(true);
            star3?.Node.SetActive(false);
            star2?.Node.SetActive(false);
            star1?.Node.SetActive(false);
            return;
        }
        if (star >= 0 && faceImg != null && doneSprite != null) faceImg.Sprite = doneSprite;
        if (lvlTxt != null) lvlTxt.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (star > 2 && star3 != null) star3.Sprite = starOn;
        if (star > 1 && star2 != null) star2.Sprite = starOn;
        if (star > 0 && star1 != null) star1.Sprite = starOn;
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
            m_btn?.Node.ShakePosition(0.3f, 20f, vibrato: 10, randomness: 50f, snapping: false, fadeOut: true);
        }
    }

    // Through the controller so the move fades to black like every screen change.
    void LoadPlayScene()
    {
        if (lvlSceneManager != null) lvlSceneManager.GoToPlayScene();
        else Platform.Scenes.Load(SceneNames.PLAY);
    }
}
