using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;

namespace Brindle.Tests.Support;

/// <summary>
/// A shipped level on a headless engine of its own, its work held, reached from home with the
/// lesson done and its layers in: the shipped catalogue, as a playback has it.
/// </summary>
internal sealed class ShippedLevel : IDisposable
{
    public readonly Engine Engine;
    public readonly GameManager Game;
    /// <summary>The level's lines from its start, each with the frame of the level's tape it came in.</summary>
    public readonly LevelLog Log = new();

    /// <param name="seed">The engine's seed: a playback's engine has the default one.</param>
    /// <param name="adFillRate">The share of ad loads that fill; the build setting's when null.</param>
    public ShippedLevel(int level, int seed = 1, double? adFillRate = null)
    {
        Engine = Engine.CreateTest(seed, work: WorkMode.Held);
        if (adFillRate is double rate) Engine.Settings.adFillRate = rate;
        var engine = Engine;
        engine.Log.LineWritten += (_, line) => Log.Hear(line, engine.Tape.Frames.Count);
        GameScenes.Register(Engine.Scenes);
        Engine.Store.SetInt(PlayerData.coinsPref, 50);
        Engine.Store.SetInt(PlayerData.levelPref, level);
        Engine.Store.SetInt(PlayerData.tutorialPref, 0);
        Engine.Scenes.LoadNow(HomeScene.NAME);
        Engine.Tick(Driver.FRAME);
        Engine.Scenes.LoadNow(PlayScene.NAME);
        var game = Game = Engine.FindComponent<GameManager>()!;
        Frames(() => game.Board != null && !game.Layout.subLvlMovingFlag && game.Gate.Phase == PlayPhase.Playing, "the layers in");
    }

    /// <summary>Frames at 60 a second, the work that falls due answered in each, until the condition holds.</summary>
    public void Frames(Func<bool> until, string what) => Engine.Until(() =>
    {
        Engine.Workers.RunDue();
        return until();
    }, what);

    /// <summary>Taps free pieces one after another, each let land for a third of a second.</summary>
    public void TapFree(int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            var free = PlayScreen.Free(Game.Board!);
            Engine.Pointer.Tap(free[i % free.Count].Piece.Node.WorldCenter);
            int frames = 0;
            Frames(() => ++frames == 20, "a piece landing");
        }
    }

    /// <summary>Fills the case with no three alike, a free piece of a type it holds fewest of at a time, until the level is lost.</summary>
    public void Lose()
    {
        while (Game.Gate.Phase == PlayPhase.Playing)
        {
            var cased = Game.Case.piecesInCase;
            (PlayPieceBtn Piece, int Type)? pick = null;
            int fewest = int.MaxValue;
            foreach (var free in PlayScreen.Free(Game.Board!))
            {
                int held = 0;
                foreach (var piece in cased) if (piece.LevelStatus == free.Type) held++;
                if (held < fewest) (pick, fewest) = (free, held);
            }
            Assert.True(fewest < 2, "every free piece would make a triple");
            Engine.Pointer.Tap(pick!.Value.Piece.Node.WorldCenter);
            int frames = 0;
            Frames(() => ++frames == 20, "a piece landing");
        }
    }

    /// <summary>The replay the level keeps when the game is closed now, as its file's bytes.</summary>
    public byte[] QuitAndKeep()
    {
        Engine.Quit();
        return File.ReadAllBytes(ReplayFolder.List(Engine.DataDirectory).Single());
    }

    /// <summary>The replay of <paramref name="level"/> with <paramref name="taps"/> free pieces tapped and the game closed, as its file's bytes.</summary>
    public static byte[] Replay(int level, int taps)
    {
        using var played = new ShippedLevel(level);
        played.TapFree(taps);
        return played.QuitAndKeep();
    }

    public void Dispose() => Engine.Dispose();
}
