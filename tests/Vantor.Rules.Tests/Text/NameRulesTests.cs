/*
 * Tests two checks that treat the same spelling differently: CheckAuthor normalises a name and
 * hands back the form to store, while CheckField refuses text that is not already normalised. The
 * table pairs each author name with the one problem expected for it.
 */
using System.Text;
using Vantor.Rules.Text;

namespace Vantor.Rules.Tests.Text;

public class NameRulesTests
{
    /// <summary>
    /// U+3000 counts as white space and so leaves an empty name, while U+3164 is a letter to .NET
    /// and has to be caught as invisible. Latin may stand beside Chinese, Japanese or Korean, but
    /// kana beside Hangul is refused.
    /// </summary>
    public static TheoryData<string, NameProblem> Authors => new()
    {
        { "rin", NameProblem.None },
        { "  Mavi Tavren  ", NameProblem.None },
        { "小林", NameProblem.None },
        { "kesh 小林", NameProblem.None },
        { "みかん_Orange ケーキ", NameProblem.None },
        { "철수 kim", NameProblem.None },
        { "Вася", NameProblem.None },
        { "Σοφία", NameProblem.None },
        { "rin2027 ☆", NameProblem.None },
        { "", NameProblem.Empty },
        { "   ", NameProblem.Empty },
        { "\u3000", NameProblem.Empty },
        { "a/b", NameProblem.Reserved },
        { "a\\b", NameProblem.Reserved },
        { "x(〃'▽'〃)y", NameProblem.Reserved },
        { "rin\u202Egnp.exe", NameProblem.Direction },
        { "rin\u2067x\u2069", NameProblem.Direction },
        { "rin\u200F", NameProblem.Direction },
        { "r\u200Bin", NameProblem.Invisible },
        { "r\u2060in", NameProblem.Invisible },
        { "\uFEFFrin", NameProblem.Invisible },
        { "r\u00ADin", NameProblem.Invisible },
        { "\u3164", NameProblem.Invisible },
        { "r\u00A0in", NameProblem.Invisible },
        { "rin\U000E0041", NameProblem.Invisible },
        { "r\uD800in", NameProblem.Invisible },
        // Cyrillic а and о in a Latin name, a Greek ο, and a Latin name with one Cyrillic letter.
        { "p\u0430ypal", NameProblem.MixedScripts },
        { "g\u03BFogle", NameProblem.MixedScripts },
        { "Ва\u0073я", NameProblem.MixedScripts },
        { "小林\u0430", NameProblem.MixedScripts },
        { "ひらがな한글", NameProblem.MixedScripts },
    };

    [Theory]
    [MemberData(nameof(Authors))]
    public void An_author_name_is_refused_for_what_would_let_it_pass_for_another(string name, NameProblem expected) =>
        Assert.Equal(expected, NameRules.CheckAuthor(name, out _));

    [Fact]
    public void An_accepted_author_name_is_stored_composed_and_trimmed()
    {
        // "é" as e + combining acute: two spellings of one name become one.
        Assert.Equal(NameProblem.None, NameRules.CheckAuthor(" Ame\u0301lie ", out var stored));
        Assert.Equal("Amélie", stored);
        // Checked apart from the text above, whose outcome depends on how the literal in this
        // source is itself composed.
        Assert.True(stored.IsNormalized(NormalizationForm.FormC));
    }

    /// <summary>
    /// CheckAuthor accepts this spelling because it returns the changed name; CheckField gives back
    /// only a problem, so a caller would not learn of a change.
    /// </summary>
    [Fact]
    public void A_field_given_decomposed_is_refused_rather_than_silently_changed() =>
        Assert.Equal(NameProblem.NotNormalized, NameRules.CheckField("Ame\u0301lie"));
}
