/*
 * Checks what a menu start makes of a player name already in the preferences. The raw name is
 * written inside the RestartWith callback, so it is in place before the restarted menu reads it.
 */
using Vostrel.Platform;
using Vostrel.Tests.Game.Screens;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Game.Core;

public sealed class StoredNameTests
{
    [Theory]
    [InlineData("\u202Eanna\u202C", "anna")]
    [InlineData("zo\u00ADe", "zoe")]
    [InlineData("  Wren  ", "Wren")]
    [InlineData("Bíró Zsófi", "Bíró Zsófi")]
    public void A_stored_name_is_cleaned_of_what_the_leaderboard_refuses_at_the_next_start(string stored, string read)
    {
        using var menu = new MenuScript();
        menu.RestartWith(() =>
        {
            KeyValuePrefs.SetString(Data.KEY_NAME_PLAYER, stored);
            KeyValuePrefs.Save();
        });
        Assert.Equal(read, Data.namePlayer);
        // The cleaned name must also be written back, or the store would go on holding the raw
        // one.
        Assert.Equal(read, KeyValuePrefs.GetString(Data.KEY_NAME_PLAYER, ""));
    }

    [Fact]
    public void A_stored_name_of_nothing_but_hidden_characters_gets_a_new_default()
    {
        using var menu = new MenuScript();
        menu.RestartWith(() =>
        {
            KeyValuePrefs.SetString(Data.KEY_NAME_PLAYER, "\u200B\u200B\u200B");
            KeyValuePrefs.Save();
        });
        Assert.StartsWith("Player", Data.namePlayer);
    }
}
