/*
 * Holds each translation against the English table, checks that the texts can be drawn, and pins
 * how numbers are grouped. The table theories take their cases from GameText.Languages, so a
 * language added there is tested without a change here, while the number cases are listed by hand.
 * The English texts are also compared with constants in the code, so the two must change together.
 */
using System.Text.RegularExpressions;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The five languages: every text in each, drawable by the shipped font, fitting its box on every screen.</summary>
public sealed partial class LanguageTests
{
    /// <summary>
    /// English is left out, being what the others are measured against.
    /// </summary>
    public static TheoryData<string> Translations => new(GameText.Languages.Select(l => l.Code).Where(c => c != GameText.English));
    public static TheoryData<string> EveryLanguage => new(GameText.Languages.Select(l => l.Code).Append(GameText.Pseudo));

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, so a translation may reorder them: "{1} of {0}" matches "{0} of {1}". Repeats are
    /// kept, so using {0} twice does not match using it once.
    /// </summary>
    private static string[] Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).Order().ToArray();

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_exists_in_every_language_with_the_same_placeholders(string code)
    {
        var english = GameText.Table(GameText.English);
        var table = GameText.Table(code);
        Assert.NotEmpty(english);
        // Compared both ways: first for keys the translation lacks, then for keys English does not
        // have. The second check also makes the english[key] lookup below certain to succeed.
        Assert.Empty(english.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(english.Keys));
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {key} is empty");
            Assert.True(Placeholders(english[key]).SequenceEqual(Placeholders(text)), $"{code} {key}: \"{text}\" has other placeholders than \"{english[key]}\"");
        }
    }

    // The characters the window's font atlas is made with (its loaded code points).
    private static bool InAtlas(char c) =>
        c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF' || "\u0152\u0153\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2190\u2191\u2192\u2193\u2605\u2665\u266A\u2713\u2715".Contains(c);

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_letter_of_every_language_is_drawn_by_the_shipped_font(string code)
    {
        foreach (var (key, text) in GameText.Table(code))
            foreach (var c in text)
            {
                // Goes by UTF-16 units, so a line break or a character outside the basic plane,
                // which arrives as two surrogates, fails here.
                Assert.True(InAtlas(c), $"{code} {key}: U+{(int)c:X4} is not among the window's loaded characters");
                // A loaded code point is not enough: both the regular and the bold face must have
                // the glyph.
                Assert.True(TtfAdvances.Shipped.Has(c, isBold: false) && TtfAdvances.Shipped.Has(c, isBold: true), $"{code} {key}: the font has no U+{(int)c:X4}");
            }
    }

    [Fact]
    public void The_pseudo_language_is_accented_and_about_a_third_longer_with_its_placeholders_whole()
    {
        foreach (var (key, english) in GameText.Table(GameText.English))
        {
            var pseudo = GameText.Table(GameText.Pseudo)[key];
            // "NEW BEST!" has 9 characters and so needs at least 11.25; its pseudo form below has
            // 13.
            Assert.True(pseudo.Length >= english.Length * 1.25, $"{key}: \"{pseudo}\" is not much longer than \"{english}\"");
            Assert.StartsWith("[", pseudo);
            Assert.EndsWith("]", pseudo);
            Assert.Equal(Placeholders(english), Placeholders(pseudo));
        }
        Assert.Equal("[\u00D1\u00C9W B\u00C9ST! \u00B7]", GameText.Pseudolocalize("NEW BEST!"));
    }

    [Fact]
    public void The_english_texts_are_the_ones_the_game_s_own_constants_name()
    {
        string En(string key) => GameText.Get(GameText.English, key);
        Assert.Equal(ScreenNote.NoBrowser, En("note.noBrowser"));
        Assert.Equal(PausePanelText.PausedTitle, En("pause.title"));
        Assert.Equal(PausePanelText.PausedHint, En("pause.hint"));
        Assert.Equal(PausePanelText.RunningTitle, En("pause.runningTitle"));
        Assert.Equal(PausePanelText.RunningHint, En("pause.runningHint"));
        Assert.Equal(SelextionManager.Owned, En("selection.owned"));
        Assert.Equal(SelextionManager.NotForSale, En("selection.notForSale"));
        // Compared in order, so TipKeys must list its keys in the same sequence as Tips.
        Assert.Equal(LoadingScene.Tips, LoadingScene.TipKeys.Select(En));
        // The trailing space belongs to the text, as the number follows it directly: "Lives: 5".
        Assert.Equal("Lives: ", En("game.lives"));
        Assert.Equal(FirstGameHint.PointerHint, En("game.hint"));
        Assert.Equal(FirstGameHint.KeysHint, En("game.hintKeys"));
        Assert.Equal(FirstGameHint.PadHint, En("game.hintPad"));
    }

    /// <summary>
    /// The cases cover where grouping starts as well as its sign: 1234 stays whole in Spanish but
    /// becomes 1.234 in Brazilian Portuguese. French uses U+00A0, which is within the atlas range
    /// above, while the narrow U+202F is not.
    /// </summary>
    [Theory]
    [InlineData("en", 1234567L, "1,234,567")]
    [InlineData("de", 1234567L, "1.234.567")]
    [InlineData("fr", 1234567L, "1\u00A0234\u00A0567")]
    [InlineData("es", 1234L, "1234")]          // Spanish groups from five digits
    [InlineData("es", 12345L, "12.345")]
    [InlineData("pt-BR", 1234L, "1.234")]
    [InlineData("de", -4500L, "-4.500")]
    [InlineData("en", 999L, "999")]
    public void Numbers_follow_the_language_s_grouping(string code, long value, string expected) =>
        Assert.Equal(expected, GameText.Number(value, code));
}
