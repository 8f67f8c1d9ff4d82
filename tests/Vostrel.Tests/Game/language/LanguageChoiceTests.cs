using Vostrel.Game;
using Vostrel.Game.Language;
using Vostrel.Game.Screens;
using Vostrel.Tests.Game.Screens;

namespace Vostrel.Tests.Game.Language;

/// <summary>The language at first start comes from the system; the player's choice is shown at once and kept.</summary>
public sealed class LanguageChoiceTests
{
    [Theory]
    // the locale decides, LC_ALL before LC_MESSAGES before LANG
    [InlineData("LANG=de_DE.UTF-8", "de")]
    [InlineData("LANG=fr_CA.UTF-8", "fr")]
    [InlineData("LC_MESSAGES=es_MX.UTF-8 LANG=en_GB.UTF-8", "es")]
    [InlineData("LC_ALL=it_IT@euro LC_MESSAGES=de_DE LANG=en_US", "it")]
    [InlineData("LANG=pt_PT.UTF-8", "pt-BR")]
    [InlineData("LANG=pt_BR.UTF-8", "pt-BR")]
    [InlineData("LANG=zh_TW.UTF-8", "zh-Hans")]
    [InlineData("LANG=ja_JP.eucJP", "ja")]
    [InlineData("LANG=ko_KR.UTF-8", "ko")]
    [InlineData("LANG=tr_TR.UTF-8", "tr")]
    // LANGUAGE lists what to try first, and a language the game lacks passes to the next
    [InlineData("LANGUAGE=nl:pl:en LANG=nl_NL.UTF-8", "pl")]
    [InlineData("LANGUAGE=ru_RU LANG=en_US.UTF-8", "ru")]
    // but the plain C locale means no language at all, as gettext reads it
    [InlineData("LANGUAGE=de LANG=C", "en")]
    [InlineData("LANGUAGE=de", "en")]
    [InlineData("LANG=C.UTF-8", "en")]
    [InlineData("LANG=POSIX", "en")]
    [InlineData("LANG=nl_NL.UTF-8", "en")]
    [InlineData("", "en")]
    public void The_first_start_speaks_the_systems_language_or_english(string environment, string expected)
    {
        var vars = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(v => v.Split('=')[0], v => v.Split('=')[1]);
        using var host = GameApp.Headless();
        LanguageChoice.SystemPreferred = () => LanguageChoice.FromEnvironment(vars.GetValueOrDefault);
        LanguageChoice.Load();
        Assert.Equal(expected, Strings.Language);
    }

    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("pt", "pt-BR")]
    [InlineData("en-GB", "en")]
    [InlineData("sv-SE", null)]
    [InlineData("", null)]
    public void A_windows_or_macos_language_tag_means_the_nearest_shipped_language(string tag, string? expected) =>
        Assert.Equal(expected, LanguageChoice.Match(tag));

    [Fact]
    public void The_choice_is_shown_at_once_kept_over_a_restart_and_outranks_the_system()
    {
        using var menu = new MenuScript();
        menu.Enter();
        Assert.Equal(Strings.English, Strings.Language);
        menu.OpenSettings();
        menu.Settings.DisplayButton();
        Options.instance!.LanguageButton();
        menu.Host.RunSeconds(0.5f);
        var chip = LanguageScreen.instance!.chips[Array.IndexOf(Strings.Shipped, Strings.Shipped[^1])];
        menu.Tap(chip);
        Assert.Equal(Strings.Shipped[^1], Strings.Language);

        menu.Restart();
        Assert.Equal(Strings.Shipped[^1], Strings.Language);
        LanguageChoice.SystemPreferred = static () => ["de_DE.UTF-8"];
        LanguageChoice.Load();
        Assert.Equal(Strings.Shipped[^1], Strings.Language);
    }
}
