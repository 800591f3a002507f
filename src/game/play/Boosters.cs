using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Analytics;

namespace Brindle.Play;

/// <summary>When each booster unlocks (0-based level index) and how many come with it.</summary>
public static class BoosterUnlockLogic
{
    public const int Undo_Unlock_Lvl = 4;
    public const int Hint_Unlock_Lvl = 8;
    public const int Refresh_Unlock_Lvl = 11;
    public const int givenBooster = 6;
}

/// <summary>
/// A large booster button: a tap with stock uses one (the controller's routine runs), without
/// stock does nothing, and a locked booster refuses with a sound and a shake.
/// </summary>
public abstract class PlayBoosterBtn : CustomButton
{
    public PlayBoosterPlus boosterBtn = null!;
    public BoosterUnlock? boosterUnlock;
    public AudioSource? unableSound;
    public GameManager? gameManager;
    public Vector2 originalPos;

    /// <summary>The button's look with stock, and its pressed look.</summary>
    public string sprite = "", pressedSprite = "";

    /// <summary>What a press of this booster asks of the play screen's gate.</summary>
    public abstract PlayInput Input { get; }

    /// <summary>Usage counter in the store, and the event sent on the tenth use ever.</summary>
    protected abstract string UsageKey { get; }
    protected abstract string TenthUseEvent { get; }

    public abstract bool BoosterUnlocked();
    public abstract bool MovePossible();
    public abstract IEnumerator Use();

    protected override void Start()
    {
        gameManager = Engine.Find("GameManager")?.GetComponent<GameManager>();
        if (BoosterUnlocked()) SetSprite();
        originalPos = Node.LocalPosition;
    }

    public void SetSprite()
    {
        if (m_btn == null) return;
        if (m_btn.TargetImage != null) m_btn.TargetImage.SpriteName = sprite;
        m_btn.PressedSprite = Resources.LoadSprite(pressedSprite);
    }

    public void Unlock()
    {
        boosterBtn.Unlock();
        SetSprite();
        Activate();
    }

    /// <summary>Interactable, as far as the play screen's phase lets it be: the gate sets the button.</summary>
    public void Activate() => gameManager?.Gate.Apply();

    public override void OnClick()
    {
        if (boosterBtn.Count() > 0) BoosterHandle();
        else if (!BoosterUnlocked()) Refuse();
    }

    /// <summary>Uses one booster when the play screen takes it now and the move is possible; otherwise refuses, spending nothing.</summary>
    public void BoosterHandle()
    {
        if (gameManager == null) return;
        var answer = gameManager.Gate.Answer(Input);
        if (answer == GateAnswer.Off) return;
        if (answer == GateAnswer.Refuse || !MovePossible())
        {
            Refuse();
            return;
        }
        if (boosterBtn.Count() - 1 < 0) return;
        boosterBtn.UseBooster();
        if (boosterUnlock != null && boosterUnlock.Node.ActiveSelf) boosterUnlock.Node.SetActive(false);
        StartRoutine(UseAndCount());
    }

    IEnumerator UseAndCount()
    {
        yield return Use();
        int used = Store.GetInt(UsageKey, 0);
        Store.SetInt(UsageKey, used + 1);
        if (used == 9) TrackingManager.I.TrackEvent(TenthUseEvent);
    }

    void Refuse()
    {
        unableSound?.Play();
        Tweens.Kill(Node);
        Node.LocalPosition = originalPos;
        Motion.ShakePosition(Node, 0.3f, 20f, 10, 50f);
    }
}

/// <summary>The count badge in a booster button's corner: the number owned, or a plus when none is left.</summary>
public abstract class PlayBoosterPlus : CustomButton
{
    public const int BIG_COUNT_FONT = 55;

    public Label? countTxt;
    public PlayBoosterBtn useBoosterBtn = null!;
    public GameManager? gameManager;
    public Sprite? plusSprite, countSprite;
    public Image? background;

    public abstract int Count();

    /// <summary>Sets the kind's count in the player's data.</summary>
    protected abstract void SetCount(int count);

    protected override void Awake()
    {
        base.Awake();
        plusSprite = Resources.LoadSprite("Brindle_Play_BoosterPlus");
        countSprite = Resources.LoadSprite("Brindle_Play_BoosterCount");
    }

    protected override void Start() => Init();

    public void Init()
    {
        Node.SetActive(false);
        gameManager = Engine.Find("GameManager")?.GetComponent<GameManager>();
        int c = Count();
        if (c == -1) return;
        Node.SetActive(true);
        if (c >= 100 && countTxt != null) countTxt.FontSize = BIG_COUNT_FONT;
        ChangeCount(c);
    }

    public void ChangeCount(int c)
    {
        if (background != null) background.Sprite = c != 0 ? countSprite : plusSprite;
        if (countTxt != null) countTxt.Text = c == 0 ? "" : c.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateCount() => ChangeCount(Count());

    public void UseBooster()
    {
        SetCount(Count() - 1);
        PlayerData.Instance!.SavePlayerData();
        int c = Count();
        ChangeCount(c);
        // The last one spent: the large button is off for the rest of the level.
        if (c == 0) useBoosterBtn.gameManager?.Gate.SpentOut(useBoosterBtn.Input);
    }

    public void Unlock()
    {
        SetCount(BoosterUnlockLogic.givenBooster);
        PlayerData.Instance!.SavePlayerData();
        Init();
    }

    // The large button's handling asks the play screen's gate, as a press of the large button does.
    public override void OnClick()
    {
        if (Count() > 0) useBoosterBtn.BoosterHandle();
    }
}

public sealed class PlayBtnUndo : PlayBoosterBtn
{
    public override PlayInput Input => PlayInput.Undo;
    protected override string UsageKey => "undo_used";
    protected override string TenthUseEvent => "undo_used_10_times";
    public override bool BoosterUnlocked() => PlayerData.Instance!.undoLeft != -1;
    public override bool MovePossible() => gameManager!.UndoMovePossible();
    public override IEnumerator Use() => gameManager!.UndoMove();
}

public sealed class PlayBtnHint : PlayBoosterBtn
{
    public override PlayInput Input => PlayInput.Hint;
    protected override string UsageKey => "hint_used";
    protected override string TenthUseEvent => "hint_used_10_times";
    public override bool BoosterUnlocked() => PlayerData.Instance!.hintsLeft != -1;
    public override bool MovePossible() => gameManager!.HintsAvailable();
    public override IEnumerator Use() => gameManager!.Hints();
}

public sealed class PlayBtnRefresh : PlayBoosterBtn
{
    public override PlayInput Input => PlayInput.Refresh;
    protected override string UsageKey => "refresh_used";
    protected override string TenthUseEvent => "refresh_used_10_times";
    public override bool BoosterUnlocked() => PlayerData.Instance!.refreshLeft != -1;
    public override bool MovePossible() => true;
    public override IEnumerator Use() => gameManager!.Refresh();
}

public sealed class PlayUndoBoosterBtn : PlayBoosterPlus
{
    public override int Count() => PlayerData.Instance!.undoLeft;
    protected override void SetCount(int count) => PlayerData.Instance!.undoLeft = count;
}

public sealed class PlayHintBoosterBtn : PlayBoosterPlus
{
    public override int Count() => PlayerData.Instance!.hintsLeft;
    protected override void SetCount(int count) => PlayerData.Instance!.hintsLeft = count;
}

public sealed class PlayRefreshBoosterBtn : PlayBoosterPlus
{
    public override int Count() => PlayerData.Instance!.refreshLeft;
    protected override void SetCount(int count) => PlayerData.Instance!.refreshLeft = count;
}

/// <summary>
/// The unlock presentation: the screen darkens, the new button stands above the darkness at its
/// place, a hand bounces at it and a caption under it says what it does. Shown by activating its
/// node; hiding it puts the button back.
/// </summary>
public sealed class BoosterUnlock : Component
{
    /// <summary>The caption's distance under its button, in the band below the booster bar.</summary>
    public const float CAPTION_GAP = 40f;

    public Node? btn;
    public Image coverPanel = null!;
    public NodeTemplate handTemplate = null!;
    public Node? HandPointDown;
    public Node? oldParent;
    public Vector2 oldPos;
    /// <summary>The caption on the cover, and what it says for each booster button.</summary>
    public Caption? caption;
    public readonly Dictionary<Node, string> captions = new();

    /// <summary>True while the presentation is on the screen, false when it leaves.</summary>
    public event Action<bool>? Teaching;

    protected override void OnEnable()
    {
        if (btn == null)
        {
            Log.Info("Booster btn is null ");
            return;
        }
        Teaching?.Invoke(true);
        HandPointDown ??= handTemplate(coverPanel.Node);
        coverPanel.Node.SetActive(true);
        coverPanel.Color = coverPanel.Color.WithAlpha(0);
        coverPanel.ColorTo(new Color(0, 0, 0, 0.5f), 0.7f);

        oldPos = btn.Position;
        oldParent = btn.Parent;
        btn.SetParent(coverPanel.Node, keepWorldPosition: true);
        btn.Position = oldPos;

        var size = btn.Size;
        HandPointDown.LocalPosition = btn.LocalPosition + new Vector2(size.X, size.Y);
        Motion.PunchPosition(HandPointDown, new Vector2(50, 50), 0.7f, vibrato: 0, elasticity: 0)?.SetLoops(-1).SetEase(Ease.Linear);
        if (caption != null) Say(captions.GetValueOrDefault(btn, ""), btn.WorldRect);
    }

    // Under its button, in the clear band below the booster bar, as near under it as the screen's edges let it be.
    void Say(string line, Rect button)
    {
        var size = caption!.Node.Size;
        float half = Engine.CANVAS_SIZE.X / 2 - size.X / 2 - TutorialManager.CAPTION_MARGIN;
        caption.Node.Position = new Vector2(Math.Clamp(button.Center.X, -half, half), button.Y - CAPTION_GAP - size.Y / 2);
        // It fades in with the cover it lies on.
        if (caption.text != null) caption.text.Text = line;
    }

    protected override void OnDisable()
    {
        Teaching?.Invoke(false);
        if (HandPointDown != null) Tweens.Kill(HandPointDown);
        coverPanel.Node.SetActive(false);
        if (btn == null) return;
        btn.SetParent(oldParent, keepWorldPosition: true);
        btn.Position = oldPos;
    }
}
