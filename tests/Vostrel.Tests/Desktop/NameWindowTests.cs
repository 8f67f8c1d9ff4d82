using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>A window fact that also needs an installed font with CJK letters; skipped, saying so, without one.</summary>
public sealed class CjkWindowFactAttribute : FactAttribute
{
    /// <summary>A letter of the samples that the main font has not.</summary>
    public const int Probe = 0x738B;

    public CjkWindowFactAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
        else if (!FontFace.Candidates(Probe).Any(f => File.Exists(f) && FontFace.Load(f)?.Has(Probe) == true))
            Skip = "No installed font has CJK letters (on Debian: apt-get install fonts-droid-fallback).";
    }
}

/// <summary>Players' names in the leaderboard's rows, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class NameWindowTests
{
    readonly WindowFixture fixture;

    public NameWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>The menu's leaderboard filled with these names, each with a seven-digit score.</summary>
    static LeaderBoard Fill(WindowHost host, params string[] names)
    {
        GameApp.ResetStatics();
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        var screen = LeaderBoard.instance!;
        screen.Show();
        screen.SetData(names.Select(n => new LeaderBoardData.Player { player_name = n, score = 9_999_999 }).ToList(), 5, 2);
        host.RunFrames(40);
        return screen;
    }

    [WindowFact]
    public void A_long_name_shrinks_then_loses_its_end_and_never_reaches_the_score()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        var screen = Fill(host, "ORLA", "KATHERINE LEEDS", new string('W', LeaderBoard.NameLimit), "AMELIA-ROSE HARTINGTON-SMYTHE");
        var rows = screen.hiScores;
        var boxes = rows[..4].Select(r => (name: ShotPixels.DrawnBox(host, r.txtName.Object), score: ShotPixels.DrawnBox(host, r.txtScore.Object))).ToArray();
        var column = Game.Online.BannerLayoutTests.OnScreen(rows[0].txtName.GetComponent<UIRect>()!);

        foreach (var (name, score) in boxes)
        {
            Assert.True(name.Count > 20 && score.Count > 20, "a name or a score is not drawn");
            Assert.True(name.MaxX < score.MinX - 6, $"the name reaches x {name.MaxX}, the score starts at {score.MinX}");
            Assert.True(name.MaxX <= column.Right + 2, $"the name reaches x {name.MaxX}, past its column {column}");
        }
        int Height(int k) => boxes[k].name.MaxY - boxes[k].name.MinY;
        // the short name keeps its size; the middle one is smaller but whole; the long ones stop shrinking at the floor
        Assert.True(Height(1) < Height(0) * 0.97f && Height(1) > Height(0) * LeaderBoard.NameFloor, $"heights {Height(0)}, {Height(1)}");
        foreach (var k in new[] { 2, 3 })
            Assert.InRange(Height(k), Height(0) * (LeaderBoard.NameFloor - 0.06f), Height(0) * (LeaderBoard.NameFloor + 0.06f));
        // only the drawing is cut: the name itself stays whole
        Assert.Equal(new string('W', LeaderBoard.NameLimit), rows[2].txtName.Text);
    }

    [CjkWindowFact]
    public void A_name_in_latin_accented_cyrillic_and_cjk_letters_is_drawn_with_its_own_letters()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        var screen = Fill(host, "Orla");
        foreach (var name in new[] { "Zoë Жанна 王小明", "Zoë", "Жанна", "王小明" })
        {
            var marks = new string('?', name.Length);
            screen.SetData([new() { player_name = name, score = 1 }, new() { player_name = marks, score = 1 }], 5, 2);
            // letters from another font arrive a frame after they were first asked for
            host.RunFrames(3);
            var letters = ShotPixels.DrawnBox(host, screen.hiScores[0].txtName.Object);
            var drawnMarks = ShotPixels.DrawnBox(host, screen.hiScores[1].txtName.Object);

            Assert.True(letters.Count > 20, $"\"{name}\" is not drawn");
            // the same number of question marks, one row lower, looks otherwise
            Assert.NotEqual((drawnMarks.MaxX - drawnMarks.MinX, drawnMarks.MaxY - drawnMarks.MinY, drawnMarks.Count),
                (letters.MaxX - letters.MinX, letters.MaxY - letters.MinY, letters.Count));
            Assert.Equal(name, screen.hiScores[0].txtName.Text);
        }
    }

    [CjkWindowFact]
    public void Ideographs_from_the_game_s_font_and_the_system_s_stand_alike_and_a_set_share_above_the_capitals()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        // 日 is among the game's own letters, 目 only in the system's fonts
        var screen = Fill(host, "HHH", "日日日", "目目目");
        foreach (var row in screen.hiScores[..3])
        {
            // large and plain, so a pixel is a small share of a letter
            row.txtName.FitWidth = false;
            row.txtName.Outline = 0;
            row.txtName.FontSize = 150;
        }
        host.RunFrames(3);
        // they overlap at this size: each is measured alone
        foreach (var row in screen.hiScores[..3]) row.txtName.Object.SetActive(false);

        var (caps, own, system) = (InkHeight(host, screen.hiScores[0].txtName.Object), InkHeight(host, screen.hiScores[1].txtName.Object),
            InkHeight(host, screen.hiScores[2].txtName.Object));

        // at this size a pixel is under 2 % of a letter
        Assert.True(caps > 50, $"capitals {caps} px");
        Assert.True(Math.Abs(own - system) <= own * 0.03f, $"the game's ideographs stand {own} px, the system's {system} px");
        var wanted = caps * FallbackGlyphs.IdeographToCapitals;
        foreach (var (which, height) in new[] { ("the game's", own), ("the system's", system) })
            Assert.True(Math.Abs(height - wanted) <= wanted * 0.04f, $"{which} ideographs stand {height} px, {wanted:0} px wanted beside capitals of {caps} px");
    }

    /// <summary>How tall the object's drawing is: the rows where it changes the picture by at least half as much as in its middle rows.</summary>
    static int InkHeight(WindowHost host, SceneObject shown)
    {
        shown.SetActive(true);
        var with = host.CaptureImage();
        shown.SetActive(false);
        var without = host.CaptureImage();
        var rows = new int[with.Height];
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var i = (y * with.Width + x) * 4;
                rows[y] = Math.Max(rows[y], Math.Abs(with.Pixels[i] - without.Pixels[i]) + Math.Abs(with.Pixels[i + 1] - without.Pixels[i + 1])
                    + Math.Abs(with.Pixels[i + 2] - without.Pixels[i + 2]));
            }
        // the background behind differs from row to row: the edges are judged against the letters' own middle
        var inked = rows.Where(r => r >= 24).Order().ToArray();
        var middle = inked.Length == 0 ? 0 : inked[inked.Length / 2];
        return rows.Count(r => r >= 24 && r * 2 >= middle);
    }
}
