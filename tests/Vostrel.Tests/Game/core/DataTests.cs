/*
 * Checks the static state in Data: the values Init derives from the mode in idTypeGame, the start
 * values ResetStatics restores, the conversion between board cells and world positions, and what
 * InitStatic reads and stores at a start. Data is shared by the whole process, so a test that
 * depends on a mode assigns idTypeGame first and then calls Init before it reads anything. The
 * last two tests turn to GameSettings, where Data's links come from and which an environment
 * variable can override.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

public sealed class DataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// TempFolders, and Dispose releases it when the case ends, even after a failed assertion.
    /// </summary>
    readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// None and the undefined value 13 expect the same row as Bomb, so a mode that Init has no
    /// values for ends up with Bomb's. The floats are compared without a tolerance, so a changed
    /// constant in Data must be changed here to the same literal.
    /// </summary>
    [Theory]
    [InlineData(TypeGame.Classic8, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "PlomavicVostrel", "BEST0808", "MapData0808")]
    [InlineData(TypeGame.Time, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "PlomavicRVostrel", "BEST0808R", "MapData0808R")]
    [InlineData(TypeGame.Classic10, 10, 0.67f, -3.01f, -2.23f, 0.5f, 0.796f, "Tarrowin", "BEST", "MapData")]
    [InlineData(TypeGame.Bomb, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "PlomavicBVostrel", "BEST0808B", "MapData0808B")]
    [InlineData(TypeGame.None, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "PlomavicBVostrel", "BEST0808B", "MapData0808B")]
    [InlineData(TypeGame.Zen, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "", "BESTZEN", "MapDataZen")]
    [InlineData((TypeGame)13, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "PlomavicBVostrel", "BEST0808B", "MapData0808B")]
    public void Init_sets_the_mode_values(TypeGame mode, int n, float distance, float left, float bottom, float scaleBot,
                                          float scaleBlock, string nameGame, string keyBest, string keyGame)
    {
        Data.idTypeGame = mode;
        Data.Init();

        Assert.Equal(n, Data.MATRIX_N);
        Assert.Equal(distance, Data.DISTANCE_BLOCK);
        Assert.Equal(left, Data.B_LEFT);
        Assert.Equal(bottom, Data.B_BOT);
        Assert.Equal(scaleBot, Data.SCALE_BOT);
        Assert.Equal(scaleBlock, Data.scaleBlockTypeGame);
        Assert.Equal(nameGame, Data.NAME_GAME);
        Assert.Equal(keyBest, Data.KEY_BEST_SCORE);
        Assert.Equal(keyGame, Data.KEY_GAME_DATA);
        // Init only reads the mode. With 13 it hands out Bomb's values, yet idTypeGame must still
        // be 13 afterwards.
        Assert.Equal(mode, Data.idTypeGame);
    }

    /// <summary>
    /// The two modes differ in all nine values, for example 8 against 10 cells and a pitch of 0.84
    /// against 0.67. A value that Init failed to assign would keep its mode 8 content and show up
    /// as equal.
    /// </summary>
    [Fact]
    public void Mode_10_after_mode_8_switches_every_mode_value_and_keeps_the_tray()
    {
        Data.idTypeGame = TypeGame.Classic8;
        Data.Init();
        var before = ModeValues();

        Data.idTypeGame = TypeGame.Classic10;
        Data.Init();
        var after = ModeValues();

        // The length is checked because the next line walks a fixed range of nine. A value added
        // to ModeValues needs both numbers raised, or it would go uncompared.
        Assert.Equal(9, before.Length);
        Assert.All(Enumerable.Range(0, 9), k => Assert.NotEqual(before[k], after[k]));
        Assert.Equal(new[] { -2.2f, 0f, 2.2f }, Data.POS_BLOCK_BOT);
    }

    static object[] ModeValues() =>
    [
        Data.MATRIX_N, Data.DISTANCE_BLOCK, Data.B_LEFT, Data.B_BOT, Data.SCALE_BOT,
        Data.scaleBlockTypeGame, Data.NAME_GAME, Data.KEY_BEST_SCORE, Data.KEY_GAME_DATA,
    ];

    [Fact]
    public void Init_leaves_the_flags_alone()
    {
        Data.isPauseGame = true;
        // The popup is opened through PopupStack, not assigned, and Data.idPopup must report it
        // after Init.
        PopupStack.Open(PopupId.LeaderBoard);
        Data.namePlayer = "Ana";
        Data.idTypeGame = TypeGame.Time;
        Data.Init();

        Assert.True(Data.isPauseGame);
        Assert.Equal(PopupId.LeaderBoard, Data.idPopup);
        Assert.Equal("Ana", Data.namePlayer);
    }

    [Fact]
    public void ResetStatics_brings_back_the_start_values()
    {
        Data.idTypeGame = TypeGame.Classic10;
        Data.Init();
        // One element is overwritten inside the array, so a reset has to restore the contents;
        // keeping the same array untouched would leave 5 in the middle slot.
        Data.POS_BLOCK_BOT[1] = 5f;
        Data.isPauseGame = Data.isGameOver = Data.isPlayEffect = true;
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        Data.isShowInterstitial = Data.isAllowShowVideo = Data.ALLOW_RATE = false;
        Data.isSound = Data.isMusic = Data.countView = 4;
        Data.namePlayer = "Ana";

        Data.ResetStatics();

        Assert.Equal(TypeGame.None, Data.idTypeGame);
        // These start values belong to no playable mode: the board has 0 cells and a pitch of 0.
        // Init therefore has to run before cells and positions can be converted.
        Assert.Equal((0, 0f, -2.94f, -2.15f, 0f, 1.0f),
                     (Data.MATRIX_N, Data.DISTANCE_BLOCK, Data.B_LEFT, Data.B_BOT, Data.SCALE_BOT, Data.scaleBlockTypeGame));
        Assert.Equal(("Tarrowin", "BEST", "BlockVostrelMapData0808"), (Data.NAME_GAME, Data.KEY_BEST_SCORE, Data.KEY_GAME_DATA));
        Assert.Equal(new[] { -2.2f, 0f, 2.2f }, Data.POS_BLOCK_BOT);
        Assert.Equal((false, false, false, false, false, false),
                     (Data.isPauseGame, Data.isGameOver, Data.isPlayEffect, Data.isHaveRocketFly, Data.isTipBoomb, Data.isTipTime));
        Assert.Equal((true, true, true), (Data.isShowInterstitial, Data.isAllowShowVideo, Data.ALLOW_RATE));
        Assert.Equal((0, 0, 0), (Data.isSound, Data.isMusic, Data.countView));
        Assert.Null(Data.namePlayer);
    }

    [Theory]
    [InlineData(TypeGame.Classic8)]
    [InlineData(TypeGame.Classic10)]
    public void Every_cell_converts_to_its_centre_and_back(TypeGame mode)
    {
        Data.idTypeGame = mode;
        Data.Init();

        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
            {
                // The row i runs along Y and the column j along X. Z is 0 on the way out and
                // ignored on the way back, which the added 7 proves, and PosToMatrix marks the
                // point it returns as Filled.
                Vector3 centre = Data.MatrixToPos(i, j);
                Assert.Equal(0f, centre.Z);
                BPoint back = Data.PosToMatrix(centre + new Vector3(0, 0, 7f));
                Assert.Equal((i, j, CellStatus.Filled), (back.x, back.y, back.status));
            }
    }

    [Fact]
    public void Cell_centres_use_the_single_precision_product_then_sum()
    {
        Data.idTypeGame = TypeGame.Classic10;
        Data.Init();
        float d = 0.67f;
        // The match is exact, so the expected value is built in float with the same steps: pitch
        // times index, then the edge added. Cell (2, 9) lies near x = -3.01 + 6.03 = 3.02 and y =
        // -2.23 + 1.34 = -0.89.
        Assert.Equal(new Vector3(-3.01f + d * 9, -2.23f + d * 2, 0f), Data.MatrixToPos(2, 9));
        Assert.Equal(new Vector3(-3.01f, -2.23f, 0f), Data.MatrixToPos(0, 0));
    }

    /// <summary>
    /// A position halfway between two cells goes to the even index, so 1.5 and 2.5 both give 2
    /// while 3.5 gives 4. Rounding halves away from zero would turn 2.5 into 3 and -0.5 into -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    public void Exact_halves_round_to_the_even_cell(float pitches, int expected)
    {
        // a pitch that floats hold exactly, so the quotient is exactly the number of pitches
        var board = new BoardGeometry(8, Pitch: 0.5f, Left: -2f, Bottom: -1f, TrayScale: 0.4f, PieceScale: 1f);

        // For 1.5 pitches x is -2 + 0.75 = -1.25, and going back (-1.25 + 2) / 0.5 = 1.5, which
        // rounds to 2.
        BPoint p = board.PosToMatrix(new Vector3(-2f + pitches * 0.5f, -1f + pitches * 0.5f, 0f));
        Assert.Equal((expected, expected), (p.x, p.y));
    }

    /// <summary>
    /// PosToMatrix does not clamp, so callers have to check the range themselves. In the first row
    /// x gives (-4 + 2.94) / 0.84 = -1.26, hence column -1, and y gives 2.15 / 0.84 = 2.56, hence
    /// row 3.
    /// </summary>
    [Theory]
    [InlineData(TypeGame.Classic8, -4f, 0f, 3, -1)]
    [InlineData(TypeGame.Classic8, 0.1f, -3f, -1, 4)]
    [InlineData(TypeGame.Classic8, 3.5f, 0f, 3, 8)]
    [InlineData(TypeGame.Classic8, 0.1f, 4.6f, 8, 4)]
    [InlineData(TypeGame.Classic10, -40f, -40f, -56, -55)]
    [InlineData(TypeGame.Classic10, 3.6f, 4.5f, 10, 10)]
    public void Positions_off_the_board_give_indices_outside_it(TypeGame mode, float x, float y, int row, int column)
    {
        Data.idTypeGame = mode;
        Data.Init();

        BPoint p = Data.PosToMatrix(new Vector3(x, y, 0f));
        Assert.Equal((row, column), (p.x, p.y));
    }

    [Fact]
    public void First_start_makes_a_player_name_and_later_starts_reuse_it()
    {
        Data.InitStatic();
        string name = Assert.IsType<string>(Data.namePlayer);
        Assert.Matches(@"^Player\d{3,4}$", name);
        Assert.InRange(int.Parse(name["Player".Length..]), 100, 1999);
        // The name has to be in the preferences file as soon as InitStatic returns, as the test
        // asks for no flush itself.
        Assert.Contains(name, File.ReadAllText(folders.File(KeyValuePrefs.FileName)));

        TempFolders.Restart();
        // With another seed a freshly drawn name would be expected to differ, so the equality
        // below points to the stored name being read.
        Rng.Seed(99);
        Data.InitStatic();
        Assert.Equal(name, Data.namePlayer);
    }

    [Fact]
    public void InitStatic_resets_the_flags_and_reads_the_switches_with_their_defaults()
    {
        // Music and the time tip are stored with values opposite to the defaults, while sound, the
        // bomb tip and the rating switch stay unset. The assertions below thus cover both a stored
        // value and a default.
        PreferencesStore.SetInt(Data.KEY_MUSIC, 0);
        PreferencesStore.SetBool(Data.KEY_TIP_TIME, true);
        Data.isShowInterstitial = Data.isAllowShowVideo = false;
        Data.isPauseGame = Data.isGameOver = Data.isPlayEffect = true;
        var lastGame = GameSession.Current;

        Data.InitStatic();

        Assert.Equal((true, true, false, false, false, false),
                     (Data.isShowInterstitial, Data.isAllowShowVideo, Data.isPauseGame, Data.isGameOver, Data.isPlayEffect, Data.isHaveRocketFly));
        // the menu holds no game: the last game's session is over
        Assert.NotSame(lastGame, GameSession.Current);
        Assert.Null(GameSession.Current.Model);
        Assert.Equal((1, 0), (Data.isSound, Data.isMusic));
        Assert.Equal((false, true, true), (Data.isTipBoomb, Data.isTipTime, Data.ALLOW_RATE));
        // the defaults read are now in the table and go out with the next Flush
        Assert.True(PreferencesStore.HasKey(Data.KEY_SOUND));
        Assert.True(PreferencesStore.HasKey(Data.KEY_ALLOW_RATE));
    }

    [Fact]
    public void Links_come_from_the_build_settings()
    {
        Assert.Equal(GameSettings.Get("LINK_SERVER_SCORE"), Data.LINK_SERVER_SCORE);
        Assert.Equal(GameSettings.Get("LINK_RATE"), Data.LINK_RATE);
        Assert.Equal(GameSettings.Get("LINK_POLICY"), Data.LINK_POLICY);
        Assert.Equal(GameSettings.Get("LINK_SHARE"), Data.LINK_SHARE);
    }

    [Fact]
    public void An_environment_variable_overrides_a_build_setting()
    {
        Assert.Equal("com.vostrel.blocks", GameSettings.Get("PACKAGE_ID"));
        // The variable name is the setting's key behind the prefix VOSTREL_. It belongs to the
        // whole process, so the finally block has to remove it, which passing null does, or later
        // tests would read the override.
        Environment.SetEnvironmentVariable("VOSTREL_PACKAGE_ID", "org.example.test");
        try
        {
            Assert.Equal("org.example.test", GameSettings.Get("PACKAGE_ID"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VOSTREL_PACKAGE_ID", null);
        }
        // The build value returns once the variable is gone, so Get must not hold on to an
        // override it has seen. An unknown key throws instead of giving null.
        Assert.Equal("com.vostrel.blocks", GameSettings.Get("PACKAGE_ID"));
        Assert.Throws<KeyNotFoundException>(() => GameSettings.Get("NO_SUCH_SETTING"));
    }
}
