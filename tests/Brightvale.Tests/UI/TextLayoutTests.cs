using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.UI;

public class TextLayoutTests
{
    // Every character one unit wide at size 1, so a width counts characters.
    sealed class Monospace : IGlyphMetrics
    {
        public float Advance(int codePoint, float size) => size;
    }

    static string[] Wrap(string text, int chars)
    {
        var cps = new List<int>();
        var lines = new List<TextLayout.Line>();
        TextLayout.Decode(text, cps);
        TextLayout.Lines(cps, true, chars, 1, new Monospace(), lines);
        return lines.Select(l => string.Concat(cps.Skip(l.Start).Take(l.End - l.Start).Select(char.ConvertFromUtf32))).ToArray();
    }

    [Theory]
    // A small kana stays with the kana before it.
    [InlineData("セーブデータをフォルダに", 9, "セーブデータをフォ|ルダに")]
    // Neither the full stop nor the comma nor a closing bracket begins a line.
    [InlineData("无法写入文件夹。本次进度", 8, "无法写入文件夹。|本次进度")]
    [InlineData("あいうえお、かきくけこ", 6, "あいうえお、|かきくけこ")]
    [InlineData("あいうえ「か」き", 7, "あいうえ「か」|き")]
    // The long-vowel mark stays with its syllable.
    [InlineData("あいうえオーバー", 6, "あいうえオー|バー")]
    // An opening bracket keeps to what it opens.
    [InlineData("あい「かき", 4, "あい「か|き")]
    // Latin text still breaks at its spaces and drops the space.
    [InlineData("Progress will not be saved", 12, "Progress|will not be|saved")]
    // A word wider than the line is cut, but not before its closing mark.
    [InlineData("abcdefgh!", 8, "abcdefg|h!")]
    // A space beside a mark does not free it: the closing mark still does not begin a line, the
    // opening bracket still does not end one.
    [InlineData("かきくけ 」？", 2, "かき|く|け 」？")]
    [InlineData("あい「 お？", 3, "あい|「 お？")]
    [InlineData("あい「 おか", 3, "あい|「 お|か")]
    [InlineData("word )", 5, "wor|d )")]
    [InlineData("a word )", 7, "a|word )")]
    [InlineData("( abc", 3, "( a|bc")]
    public void LinesBreakOnlyWhereTheNextLineMayStart(string text, int chars, string expected)
    {
        Assert.Equal(expected.Split('|'), Wrap(text, chars));
    }

    // With no break the rule allows, the closing mark overhangs the line rather than begin the next.
    [Fact]
    public void AClosingMarkThatCannotMoveOverhangs()
    {
        Assert.Equal(["あ。"], Wrap("あ。", 1));
    }
}
