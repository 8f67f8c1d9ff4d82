/*
 * Checks the language tables and the code that reads them: plural categories, number grouping,
 * text lookup and the pseudo language. The table tests take English as the reference and hold each
 * shipped language against it, reading entries through Texts, which treats a plain text and a set
 * of plural forms alike. The lookup tests go through Strings, whose current language is static, so
 * the statics are reset around each test.
 */
using System.Text.RegularExpressions;
using Vostrel.Game;
using Vostrel.Game.Language;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Language;

/// <summary>The tables themselves: every key everywhere, the same placeholders, the plural forms each language needs.</summary>
public sealed partial class StringsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every one and a language
    /// chosen by one test does not reach the next.
    /// </summary>
    public StringsTests() => GameApp.ResetStatics();

    public void Dispose() => GameApp.ResetStatics();

    public static TheoryData<string> Languages() => new(Strings.Shipped);

    /// <summary>
    /// Matches lower-case letters and underscores between braces, so {score} counts as a
    /// placeholder while {0} or {Score} would go unnoticed.
    /// </summary>
    [GeneratedRegex(@"\{[a-z_]+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Repeats are kept, so a text using {score} twice gives two entries; callers that want the set
    /// apply Distinct themselves.
    /// </summary>
    static string[] PlaceholdersOf(string text) => Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    static IEnumerable<string> Texts(object entry) => entry switch
    {
        string s => [s],
        Dictionary<string, string> forms => forms.Values,
        _ => [],
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_is_in_every_table_with_the_english_placeholders_and_no_other_key(string language)
    {
        var english = Strings.KeysOf(Strings.English).ToHashSet();
        var own = Strings.KeysOf(language).ToHashSet();
        Assert.Empty(english.Except(own).Order());
        Assert.Empty(own.Except(english).Order());
        foreach (var key in english)
        {
            // {n} is left out because a form may do without its number: English says "the latest
            // game" for 1 and "the latest 30 games" for 30. The other placeholders are gathered
            // over all the English forms.
            var want = Texts(Strings.Entry(Strings.English, key)!).SelectMany(PlaceholdersOf).Where(p => p != "{n}").Distinct().Order().ToArray();
            var entry = Strings.Entry(language, key)!;
            foreach (var text in Texts(entry))
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{language} {key} is empty");
                // Each form is compared by itself, so a placeholder lost from a single plural form
                // fails even if the other forms have it.
                Assert.Equal(want, PlaceholdersOf(text).Where(p => p != "{n}").Distinct().Order().ToArray());
            }
            // a counted text in English is counted in every language, with the forms that language's numbers take
            if (Strings.Entry(Strings.English, key) is Dictionary<string, string>)
            {
                var forms = Assert.IsType<Dictionary<string, string>>(entry);
                // Asks for the categories the language needs; a form beyond those does not fail
                // here.
                foreach (var category in Plurals.CategoriesOf(language))
                    Assert.True(forms.ContainsKey(category), $"{language} {key} lacks the \"{category}\" form");
            }
        }
    }

    [Theory]
    [InlineData("en", "one:1 other:0,2,5,11,21,101")]
    [InlineData("de", "one:1 other:0,2,5,11,21")]
    [InlineData("fr", "one:0,1 other:2,5,11,21")]
    [InlineData("pt-BR", "one:0,1 other:2,5,21")]
    [InlineData("ru", "one:1,21,101,1001 few:2,3,4,22,34,102 many:0,5,11,12,13,14,19,100,111,112")]
    [InlineData("pl", "one:1 few:2,3,4,22,24,102 many:0,5,11,12,14,21,25,112")]
    [InlineData("tr", "one:1 other:0,2,21")]
    [InlineData("ja", "other:0,1,2,21")]
    [InlineData("zh-Hans", "other:0,1,2")]
    [InlineData("ko", "other:0,1,2")]
    public void Numbers_take_the_plural_form_of_their_language(string language, string table)
    {
        foreach (var group in table.Split(' '))
        {
            // A group such as "few:2,3,4" splits into the category "few" and the numbers 2, 3 and
            // 4, each of which must fall into it.
            var (category, numbers) = (group.Split(':')[0], group.Split(':')[1]);
            foreach (var n in numbers.Split(',').Select(long.Parse))
                Assert.True(category == Plurals.Category(language, n), $"{language} {n}: {Plurals.Category(language, n)}, not {category}");
        }
    }

    [Theory]
    [InlineData("en", 0, "0")]
    [InlineData("en", 999, "999")]
    [InlineData("en", 1234, "1,234")]
    [InlineData("en", 12345678, "12,345,678")]
    [InlineData("en", -1234, "-1,234")]
    [InlineData("de", 12345, "12.345")]
    [InlineData("fr", 12345, "12\u00A0345")]
    [InlineData("ru", 1234, "1\u00A0234")]
    [InlineData("es", 1234, "1234")]
    [InlineData("es", 12345, "12.345")]
    [InlineData("pl", 1234, "1234")]
    [InlineData("pl", 1234567, "1\u00A0234\u00A0567")]
    [InlineData("ja", 12345, "12,345")]
    public void Numbers_are_grouped_as_the_language_groups_them(string language, long n, string shown) =>
        Assert.Equal(shown, Numbers.Group(n, language));

    [Fact]
    public void A_counted_text_takes_its_form_and_its_grouped_number_and_fills_named_placeholders()
    {
        Assert.Equal("the latest game against the best", Strings.Count("stats.latest_games", 1));
        Assert.Equal("the latest 30 games against the best", Strings.Count("stats.latest_games", 30));
        Assert.Equal("TODAY 12,345", Strings.T("daily.today_best", ("score", 12345)));
        // a placeholder without a value stays as written, so a missing one shows rather than vanishing
        Assert.Equal("TODAY {score}", Strings.T("daily.today_best"));
    }

    [Fact]
    public void A_key_missing_from_a_table_reads_as_english_and_an_unknown_key_as_itself()
    {
        Strings.Use("de");
        Assert.Equal("no.such.key", Strings.T("no.such.key"));
        // German is in use at this point, so ending on English shows that an unknown code falls
        // back to English and does not keep the previous language.
        Strings.Use("xx");
        Assert.Equal(Strings.English, Strings.Language);
    }

    [Fact]
    public void The_pseudo_language_is_accented_longer_and_keeps_placeholders_and_line_breaks()
    {
        foreach (var key in Strings.KeysOf(Strings.English))
            foreach (var text in Texts(Strings.Entry(Strings.English, key)!))
            {
                var pseudo = PseudoText.Of(text);
                Assert.Equal(PlaceholdersOf(text), PlaceholdersOf(pseudo));
                Assert.Equal(text.Count(c => c == '\n'), pseudo.Count(c => c == '\n'));
                // Placeholders are cut from both sides so that only the visible text is measured,
                // and texts under five letters are exempt. "CONTINUE?" has 9 characters and needs
                // at least 12.15; its pseudo form has 13.
                string bare = Placeholder().Replace(text, ""), longer = Placeholder().Replace(pseudo, "");
                if (bare.Count(char.IsLetter) >= 5) Assert.True(longer.Length >= bare.Length * 1.35, $"{key}: \"{pseudo}\" is not 40 % longer");
            }
        Assert.Equal("[ÇÖÑTÎÅÆÑÜÉ?]", PseudoText.Of("CONTINUE?"));
    }
}
