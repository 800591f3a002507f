using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

// Losing a level and coming back: the case darkens, the fail panel offers a revive, a revive sends
// three pieces home and reshuffles the board.
public sealed partial class GameManager
{
    public const int reviveCost = 100;

    public Node? failPanel;
    public GameFailPanel? failPanelObj;
    public Node? reviveByAdsBtn, reviveByGoldBtn;

    static readonly WaitSeconds waitAfterCaseFade = new(0.5f), waitBeforeRevive = new(0.9f),
        waitAfterUnfade = new(0.425f), waitAfterRevivalUndo = new(0.5f);

    public void GameFail()
    {
        playTimer.Pause();
        // Off until a revive's reshuffle has shown the layers again: a restart would run beside the revive.
        if (pauseBtn != null) pauseBtn.Interactable = false;
        StartRoutine(FailSequence());
    }

    IEnumerator FailSequence()
    {
        if (piecesInCase.Count > 0)
        {
            foreach (var entry in piecesInCase) entry.piece.Fade();
            var rightmost = piecesInCase[^1].piece;
            while (rightmost.fadeFlag) yield return null;
            yield return waitAfterCaseFade;
        }
        bool video = firstTimeFullCase;
        firstTimeFullCase = false;
        if (!Engine.Device.NetworkReachable) video = false;
        reviveByAdsBtn?.SetActive(video);
        reviveByGoldBtn?.SetActive(!video);
        failPanel?.SetActive(true);
    }

    public IEnumerator GameFailRestart()
    {
        CloseFailPanel();
        yield return waitBetweenLayers;
        PlayCaseReset();
        ResetSubLvlPanels();
        yield return StartGame();
    }

    public IEnumerator GameReviveByAds()
    {
        var guard = ResumeAdGuard.Instance;
        if (guard != null) guard.blockInterstital = true;
        CloseFailPanel();
        yield return ReviveWhenPanelUp();
    }

    public IEnumerator GameReviveByGold()
    {
        var player = PlayerData.Instance!;
        if (player.coins < reviveCost) yield break;
        player.coins -= reviveCost;
        player.SavePlayerData();
        CloseFailPanel();
        yield return ReviveWhenPanelUp();
    }

    /// <summary>
    /// Runs the fail panel's closing on this controller: the panel hides its own node halfway, which
    /// would stop a routine it owned before its coin case is put back.
    /// </summary>
    public void CloseFailPanel()
    {
        if (failPanelObj != null) StartRoutine(failPanelObj.DisableAnimation());
    }

    IEnumerator ReviveWhenPanelUp()
    {
        while (failPanel != null && !failPanel.ActiveSelf) yield return null;
        yield return waitBeforeRevive;
        yield return Revive();
    }

    public IEnumerator Revive()
    {
        UnPauseGame();
        foreach (var entry in piecesInCase) entry.piece.UnFade();
        yield return waitAfterUnfade;
        if (undoBtn != null) undoBtn.Interactable = false;
        for (int i = 0; i < 3; i++) StartRoutine(UndoMoveForRevive());
        undoPieceSound?.Play();
        yield return waitAfterRevivalUndo;
        yield return RefreshForRevive();
        if (undoBtn != null) undoBtn.Interactable = true;
    }

    /// <summary>Takes the rightmost case piece home; three started together take the three rightmost.</summary>
    public IEnumerator UndoMoveForRevive()
    {
        if (piecesInCase.Count == 0 || board == null) yield break;
        var entry = piecesInCase[^1];
        piecesInCase.RemoveAt(piecesInCase.Count - 1);
        var piece = SendHome(entry);
        while (!piece.IsDestroyed && piece.movingFlag) yield return null;
        board.SyncSiblingIndex(entry.Index);
    }

    /// <summary>The refresh booster's shuffle and replay, spending no booster.</summary>
    public IEnumerator RefreshForRevive() => Refresh();
}
