using Kivo.Engine.Typography;

namespace Kivo.Engine.Tests.Typography;

public class ThaiBreakTests
{
    /// <summary>Loanwords the dictionary may not know: a line never starts with a silenced consonant or a following vowel, nor ends on a leading vowel.</summary>
    [Theory]
    [InlineData("พาร์ทเนอร์โฆษณาของเรา")]
    [InlineData("เราแชร์ข้อมูลกับพาร์ทเนอร์โฆษณาเพื่อแสดงโฆษณาที่เหมาะกับคุณ")]
    [InlineData("คอมพิวเตอร์และอินเทอร์เน็ต")]
    [InlineData("ซอฟต์แวร์ฟรีสำหรับแมว")]
    public void Thai_lines_break_only_between_whole_syllables(string text)
    {
        var graphemes = LineBreaker.Graphemes(text).ToHashSet();
        foreach (var at in LineBreaker.Opportunities(text))
        {
            if (at == text.Length) continue;
            Assert.Contains(at, graphemes);
            var next = text[at..(at + System.Globalization.StringInfo.GetNextTextElementLength(text, at))];
            Assert.DoesNotContain('\u0E4C', next);
            Assert.False(next[0] is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45', $"a line starts with the vowel of '{next}' in {text}");
            Assert.False(text[at - 1] is >= '\u0E40' and <= '\u0E44', $"a line ends on a leading vowel before '{next}' in {text}");
        }
    }
}
