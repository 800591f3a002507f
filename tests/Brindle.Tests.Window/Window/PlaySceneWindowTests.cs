using System.Numerics;
using System.Text.Json;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The play screen in the real window: the first level laid out, then a few taps into the case.</summary>
public class PlaySceneWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    [WindowFact]
    public void The_first_level_shows_every_layer_with_covered_pieces_darkened_and_taps_group_in_the_case()
    {
        using var dir = new TempDirectory();
        var tour = Tour.FirstLevelStart;
        tour.RunInWindow(x, dir);

        using var start = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "start.json")));
        var pieces = Pieces(start.RootElement, "subLevelPanel");
        Assert.Equal("Level 1", TreeDumpReading.TextOf(start.RootElement, "LevelText"));
        Assert.Equal(2, pieces.Select(p => p.Panel).Distinct().Count());
        var top = pieces.Where(p => p.Panel == "subLevelPanel1").ToList();
        var bottom = pieces.Where(p => p.Panel == "subLevelPanel0").ToList();
        Assert.All(top, p => Assert.False(p.Covered));
        Assert.Contains(bottom, p => p.Covered);

        // A covered tile shows darker than a free one at a corner no other piece overlaps.
        var shot = Png.Read(Path.Combine(dir.Path, "start.png"));
        var coveredPiece = bottom.First(p => p.Covered);
        Vector2 corner = new(coveredPiece.Bounds.X + coveredPiece.Bounds.Width * 0.12f, coveredPiece.Bounds.YMax - coveredPiece.Bounds.Height * 0.12f);
        var freePiece = top.First();
        Vector2 freeCorner = new(freePiece.Bounds.X + freePiece.Bounds.Width * 0.12f, freePiece.Bounds.YMax - freePiece.Bounds.Height * 0.12f);
        Assert.True(Luma(shot, corner) < Luma(shot, freeCorner) - 40, $"covered {Luma(shot, corner)} vs free {Luma(shot, freeCorner)}");

        // Same seed, same deal: tap two pieces of one picture around one of another.
        var byPicture = top.GroupBy(p => p.Picture).OrderByDescending(g => g.Count()).ToList();
        var a = byPicture[0].ToList();
        var b = byPicture[1].First();
        File.WriteAllText(Path.Combine(dir.Path, "taps.txt"),
            $"frames 150\ntap {Point(a[0].Centre)}\nwait 0.5\ntap {Point(b.Centre)}\nwait 0.5\ntap {Point(a[1].Centre)}\nwait 1\nscreenshot taps.png\ndump taps.json\nquit\n");
        tour.RunInWindow(x, dir, "taps.txt");

        using var taps = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "taps.json")));
        var inCase = Pieces(taps.RootElement, "PlayCasePanel").OrderBy(p => p.Centre.X).ToList();
        Assert.Equal(new[] { a[0].Picture, a[0].Picture, b.Picture }, inCase.Select(p => p.Picture));
        var slots = inCase.Select(p => p.Centre.X).ToList();
        Assert.True(slots[1] - slots[0] > 100 && slots[2] - slots[1] > 100, "pieces stand in neighbouring slots");

        // The case on screen has changed where the pieces landed.
        var after = Png.Read(Path.Combine(dir.Path, "taps.png"));
        Assert.True(MathF.Abs(Luma(after, inCase[0].Centre) - Luma(shot, inCase[0].Centre)) > 10);
    }
}
