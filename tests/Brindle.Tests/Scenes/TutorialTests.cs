using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The first level's tutorial on the shipped catalogue, through taps on the pointed pieces.</summary>
public class TutorialTests
{
    [Fact]
    public void Six_taps_on_the_pointed_pieces_finish_the_tutorial_once_and_give_the_case_back()
    {
        using var d = new Driver(4);
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(PlayScene.NAME);
        var game = d.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
        d.Until(() => game.Board != null && game.pauseBtn!.Interactable);
        var tutorial = game.tutorialManager!;
        Assert.True(tutorial.Node.ActiveSelf);
        d.Frame();
        var overlay = d.Engine.Find("TutorialPanel")!;
        Assert.Same(overlay, game.playCasePanel.Parent);

        for (int i = 0; i < TutorialManager.STEPS; i++)
        {
            var piece = tutorial.P[i];
            Assert.Equal("TutorialBoard", piece.Node.Parent!.Name);
            d.Tap(piece.Node);
            d.Until(() => game.movingPieceCount == 0 && !game.tripleDestroyFlag);
        }
        d.Frames(2);
        Assert.Equal(1, d.Lines.Count(l => l.Text == "Tutorial completed!"));
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("PlayCanvas", game.playCasePanel.Parent!.Name);
        // The case and its tray stand under the panels again: the win panel must cover them.
        var panels = new[] { "GameWinPanel", "GameFailPanel", "PausePanel" }.Select(n => game.Node.Parent!.Find(n)!.SiblingIndex);
        Assert.True(game.caseTray!.SiblingIndex < panels.Min() && game.playCasePanel.SiblingIndex < panels.Min());
        Assert.True(game.caseTray.SiblingIndex < game.playCasePanel.SiblingIndex);
        // Two triples of the fixed types vanished; the rest of the level plays as usual.
        Assert.Empty(game.piecesInCase);
        Assert.All(tutorial.P, p => Assert.Null(p.tapHandler));
    }
}
