/*
 * Checks the saved form of a game, from JSON to GameData to a playable GameModel and back.
 * FromSaved is the gate: it takes files without a record, settles cells stored twice, and refuses
 * positions that break the board's or tray's limits. Resume then makes the loaded game ready to
 * play, dealing if the tray is empty. The names and order of the written fields are pinned,
 * because files already on disk depend on them.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

public sealed class SavedGameTests
{
    // the game's own serialiser, and other options that must read its files the same
    static readonly JsonTypeInfo<GameData> saved = RulesJson.Default.GameData;
    /// <summary>
    /// Web defaults match property names without regard to case, and types are resolved by
    /// reflection instead of the generated code.
    /// </summary>
    static readonly JsonSerializerOptions web = new(JsonSerializerDefaults.Web) { TypeInfoResolver = TestJson.Reflection.TypeInfoResolver };

    /// <summary>
    /// Has no record, and lists cell (0, 1) twice with different jewels and statuses.
    /// </summary>
    const string OlderFile = """
        {
          "score": 410,
          "countStep": 4,
          "countTimeLeft": 0,
          "cells": [
            { "i": 0, "j": 0, "idSprite": 2, "status": 3, "count": 2, "addTime": 0 },
            { "i": 0, "j": 1, "idSprite": 5, "status": 4, "count": 0, "addTime": 0 },
            { "i": 0, "j": 1, "idSprite": 1, "status": 1, "count": 0, "addTime": 0 }
          ],
          "blocks": [ { "id": 12, "idPosInBot": 2, "idTypeJewel": 4 } ]
        }
        """;

    [Fact]
    public void A_file_written_before_records_loads_and_a_cell_stored_twice_keeps_its_first_record()
    {
        var data = JsonSerializer.Deserialize(OlderFile, saved)!;
        Assert.Null(data.record);
        var m = GameModel.FromSaved(TypeGame.Bomb, 1, data);
        Assert.Equal(410, m.Score);
        Assert.Equal(4, m.CountStep);
        // Status 3 with count 2 loads as a bomb at (0, 0) with 2 steps left.
        Assert.Equal(new CellItemState(0, 0, 2), Assert.Single(m.Bombs));
        Assert.Equal(CellStatus.Rocket, m.StatusAt(0, 1));
        // Jewel 5 belongs to the first entry for this cell; the second would have given jewel 1
        // and a plain filled cell.
        Assert.Equal(5, m.JewelAt(0, 1));
        Assert.Equal(new TrayPiece(12, 2, 4), Assert.Single(m.Tray));
        // The file brought no record, so the model begins one that starts from the loaded
        // position.
        Assert.NotNull(m.Record.Start);
    }

    [Theory]
    [InlineData(TypeGame.Classic8, 0, 0)]
    [InlineData(TypeGame.Bomb, 2, 0)]
    [InlineData(TypeGame.Time, 0, 7)]
    public void The_saved_form_keeps_the_field_names_and_order_and_only_its_modes_numbers(TypeGame mode, int count, int addTime)
    {
        var at = Position.Of(GameModel.NewGame(mode, 4)).Fill(1, 2, 3).Score(77);
        // The bomb or bonus goes on the cell just filled, so the first saved cell is the one under
        // test in all three modes.
        if (mode == TypeGame.Bomb) at.Bomb(1, 2, 2, 3);
        if (mode == TypeGame.Time) at.Bonus(1, 2, 7, 3);
        var m = at.Play(4);
        var text = JsonSerializer.Serialize(m.ToGameData(), saved);
        var names = new List<string>();
        using (var doc = JsonDocument.Parse(text))
        {
            foreach (var p in doc.RootElement.EnumerateObject()) names.Add(p.Name);
            var cell = doc.RootElement.GetProperty("cells")[0];
            Assert.Equal("i j idSprite status count addTime", string.Join(" ", cell.EnumerateObject().Select(p => p.Name)));
            Assert.Equal(count, cell.GetProperty("count").GetInt32());
            Assert.Equal(addTime, cell.GetProperty("addTime").GetInt32());
            Assert.Equal("id idPosInBot idTypeJewel", string.Join(" ", doc.RootElement.GetProperty("blocks")[0].EnumerateObject().Select(p => p.Name)));
        }
        // continueUsed is missing from the list because no continue was taken; it appears in the
        // file once it is true.
        Assert.Equal("score countStep countTimeLeft cells blocks record", string.Join(" ", names));
        // read back under other options, the same game
        var back = JsonSerializer.Deserialize<GameData>(text, web)!;
        Assert.Equal(77, back.score);
        // The three pieces are the tray dealt by NewGame, carried over through Position.
        Assert.Equal(3, back.blocks.Count);
        Assert.Equal(GameModel.RulesVersion, back.record!.RulesVersion);
    }

    /// <summary>
    /// Each row breaks one limit: the score may not be negative, rows end at 7, kinds end at 13,
    /// and a slot holds one piece.
    /// </summary>
    [Theory]
    [InlineData("""{"score":-1,"countStep":0,"countTimeLeft":0,"cells":[],"blocks":[]}""", "score")]
    [InlineData("""{"score":0,"countStep":0,"countTimeLeft":0,"cells":[{"i":8,"j":0,"idSprite":0,"status":1}],"blocks":[]}""", "outside the board")]
    [InlineData("""{"score":0,"countStep":0,"countTimeLeft":0,"cells":[],"blocks":[{"id":14,"idPosInBot":0,"idTypeJewel":0}]}""", "kind 14")]
    [InlineData("""{"score":0,"countStep":0,"countTimeLeft":0,"cells":[],"blocks":[{"id":1,"idPosInBot":1,"idTypeJewel":0},{"id":1,"idPosInBot":1,"idTypeJewel":0}]}""", "two pieces")]
    public void A_position_that_cannot_be_played_is_refused_with_its_reason(string json, string reason)
    {
        // Reading the JSON succeeds even for a bad position; the refusal comes from FromSaved.
        var data = JsonSerializer.Deserialize(json, saved)!;
        var e = Assert.Throws<ArgumentException>(() => GameModel.FromSaved(TypeGame.Classic8, 1, data));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_resumed_game_deals_an_empty_tray_and_starts_the_rocket_chance_afresh()
    {
        var data = JsonSerializer.Deserialize("""{"score":5,"countStep":0,"countTimeLeft":0,"cells":[],"blocks":[]}""", saved)!;
        var m = GameModel.FromSaved(TypeGame.Classic10, 9, data, new GameCarry { RatioShowRocket = 50 });
        var o = m.Resume();
        Assert.True(o.Dealt);
        Assert.Equal(3, m.Tray.Count);
        // The carried chance of 50 does not outlast the resume, which puts it back to 5.
        Assert.Equal(5, m.RatioShowRocket);
        // The record holds both the loaded position and the resume, so replaying it alone leads to
        // the same board.
        Assert.Equal(Show(m), Show(Replay.Run(m.Record).Model!));
    }
}
