/*
 * Builds one list of named pictures, each with a function that draws it and the pixel size it must
 * have. The list is made once, when the class is first used, and holds only functions, so no
 * picture is drawn until a caller invokes Draw. ArtTests takes its theory cases from the names and
 * finds entries by name, so each name must be unique. Expected sizes come from Art's own
 * constants: those in pixels are used as they are, those in interface units go through Ui.
 */
using Vostrel.Game;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

/// <summary>Every generated picture with the size it promises, for the size tests and the dump tool.</summary>
public static class ArtCatalogue
{
    /// <summary>
    /// A Width of -1 means the width is not fixed and the size test skips it; Height is compared
    /// for each entry.
    /// </summary>
    public sealed record Entry(string Name, Func<Image> Draw, int Width, int Height);

    /// <summary>
    /// Turns interface units into pixels; a caption of size 60, for example, comes out 90 pixels
    /// tall in ArtTests.
    /// </summary>
    static int Ui(int units) => Art.UiPixels(units);

    public static IReadOnlyList<Entry> All { get; } = Build();

    static List<Entry> Build()
    {
        int cell = Art.CellPixels;
        var list = new List<Entry>();
        for (int i = 0; i < 6; i++)
        {
            // The lambdas run long after the loop and would share its variable. Without this copy
            // each would draw with i = 6, an id that Art.Jewel refuses.
            int k = i;
            list.Add(new($"Jewel{k}", () => Art.Jewel(k), cell, cell));
            list.Add(new($"Shard{k}", () => Art.Shard(k), Art.ShardPixels, Art.ShardPixels));
            list.Add(new($"Confetti{k}", () => Art.Confetti(k), Ui(Art.ConfettiWidth), Ui(Art.ConfettiHeight)));
        }
        list.Add(new("Net", Art.Net, cell, cell));
        list.Add(new("CoverClassic", Art.CoverClassic, cell, cell));
        list.Add(new("CoverBomb", Art.CoverBomb, cell, cell));
        list.Add(new("CoverTime", Art.CoverTime, cell, cell));
        list.Add(new("CellSilver", Art.CellSilver, cell, cell));
        list.Add(new("Suggest", Art.Suggest, Art.SuggestPixels, Art.SuggestPixels));
        list.Add(new("Sparkle", Art.Sparkle, Art.SparklePixels, Art.SparklePixels));
        list.Add(new("BoardFrame", Art.BoardFrame, Art.BoardFramePixels, Art.BoardFramePixels));
        for (int i = 0; i < 3; i++)
        {
            // Copied for the same reason: the shared variable would end at 3, which Art.EndBanner
            // refuses.
            int k = i;
            list.Add(new($"EndBanner{k}", () => Art.EndBanner(k), Art.EndBannerWidth, Art.EndBannerHeight));
        }
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            list.Add(new($"Praise{k}", () => Art.Praise(k), Art.PraiseWidth, Art.PraiseHeight));
        }
        list.Add(new("LightSweep", Art.LightSweep, Art.LightSweepWidth, Art.LightSweepHeight));
        list.Add(new("BombItem", Art.BombItem, cell, cell));
        list.Add(new("Blast", Art.Blast, Art.BlastPixels, Art.BlastPixels));
        list.Add(new("RocketItem", Art.RocketItem, cell, cell));
        list.Add(new("RocketFly", Art.RocketFly, Art.RocketFlyWidth, Art.RocketFlyHeight));
        list.Add(new("TimeBonusItem", Art.TimeBonusItem, cell, cell));
        list.Add(new("ClockPanel", Art.ClockPanel, Art.ClockPanelWidth, Art.ClockPanelHeight));
        list.Add(new("ClockBar", Art.ClockBar, Art.ClockBarWidth, Art.ClockBarHeight));
        list.Add(new("ClockIcon", Art.ClockIcon, Art.ClockIconPixels, Art.ClockIconPixels));
        // The background has its own scale instead of Ui, and the casts drop any fraction, so a
        // drawn size rounded up would not match.
        list.Add(new("Background", Art.Background,
            (int)(Art.CanvasWidth * Art.BackgroundPixelsPerUnit), (int)(Art.CanvasHeight * Art.BackgroundPixelsPerUnit)));
        // Panel and Pill take their size as arguments, so these are sample sizes; the numbers in
        // the call and in Ui must change together.
        list.Add(new("Panel", () => Art.Panel(600, 700), Ui(600), Ui(700)));
        list.Add(new("Pill", () => Art.Pill(280, 96, Color32.FromRgb(0x34B54C)), Ui(280), Ui(96)));
        // A foreach variable is new in each round, so these lambdas can capture it without a copy.
        foreach (var icon in Art.Icons)
            list.Add(new($"RoundButton_{icon}", () => Art.RoundButton(icon), Ui(Art.RoundButtonSize), Ui(Art.RoundButtonSize)));
        // The names carry the number of the mode, as in "ModeButton9", which ArtTests looks up;
        // renumbering TypeGame changes them.
        foreach (var mode in Art.Modes)
        {
            list.Add(new($"ModeButton{(int)mode}", () => Art.ModeButton(mode), Ui(Art.ModeButtonSize), Ui(Art.ModeButtonSize)));
            list.Add(new($"ModeTitle{(int)mode}", () => Art.ModeTitle(mode), Ui(Art.ModeTitleWidth), Ui(Art.ModeTitleHeight)));
        }
        list.Add(new("Logo", Art.Logo, Ui(Art.LogoWidth), Ui(Art.LogoHeight)));
        // Tips are listed for these two modes only; Art.TipText refuses Classic8.
        foreach (var mode in new[] { TypeGame.Time, TypeGame.Bomb })
        {
            list.Add(new($"TipPicture{(int)mode}", () => Art.TipPicture(mode), Ui(Art.TipPictureWidth), Ui(Art.TipPictureHeight)));
            list.Add(new($"TipText{(int)mode}", () => Art.TipText(mode), Ui(Art.TipTextWidth), Ui(Art.TipTextHeight)));
        }
        // A caption's width follows its text, hence -1, while its height follows from the size
        // asked for.
        list.Add(new("Caption_GAME_OVER", () => Art.Caption("GAME OVER", 90, Color32.FromRgb(0xFFC531)), -1, Ui(90)));
        list.Add(new("Caption_NEW_BEST", () => Art.Caption("NEW BEST!", 80, Color32.FromRgb(0x57D6FF)), -1, Ui(80)));
        list.Add(new("Crown", Art.Crown, Ui(Art.CrownSize), Ui(Art.CrownSize)));
        list.Add(new("Burst", Art.Burst, Ui(Art.BurstSize), Ui(Art.BurstSize)));
        list.Add(new("FigureBody", Art.FigureBody, Ui(Art.FigureBodyWidth), Ui(Art.FigureBodyHeight)));
        list.Add(new("FigureHead", Art.FigureHead, Ui(Art.FigureHeadWidth), Ui(Art.FigureHeadHeight)));
        list.Add(new("FigureArm", Art.FigureArm, Ui(Art.FigureArmWidth), Ui(Art.FigureArmHeight)));
        list.Add(new("FigureLeg", Art.FigureLeg, Ui(Art.FigureLegWidth), Ui(Art.FigureLegHeight)));
        list.Add(new("White", Art.White, 4, 4));
        return list;
    }
}
