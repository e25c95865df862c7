/*
 * Checks that valid colour tags are removed from text while malformed or unmatched ones stay
 * visible, and that parsing pairs each remaining character with its colour.
 */
using System.Text;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// A rejected opening tag opens nothing, so the close after it is kept as well.
    /// </summary>
    [Theory]
    [InlineData("12<color=#00FF7F>/20</color>", "12/20")]
    [InlineData("<color=red>a<color=#0000ffcc>b</color>c</color>d", "abcd")]
    [InlineData("no <b>markup</b> here", "no <b>markup</b> here")]
    [InlineData("<color=#12>bad</color>", "<color=#12>bad</color>")]        // not a colour: shown as written
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<color=#ffffff>open to the end", "open to the end")]
    [InlineData("</color> stray", "</color> stray")]                        // a close with nothing open stays
    [InlineData("line<color=#ff0000>\nnext</color>", "line\nnext")]
    public void Markup_is_taken_out_and_anything_else_is_shown_as_written(string text, string plain) =>
        Assert.Equal(plain, RichText.Strip(text));

    [Fact]
    public void Each_visible_character_gets_the_colour_of_the_innermost_tag_around_it()
    {
        var plain = new StringBuilder();
        var colors = new List<Color?>();
        // Parse fills both outputs in step, one colour per visible character, with null outside
        // all tags. A close returns to the enclosing colour, so d is red again after the green c.
        RichText.Parse("a<color=#ff0000>b<color=#00ff00>c</color>d</color>e", plain, colors);
        Assert.Equal("abcde", plain.ToString());
        Assert.Equal([null, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(1, 0, 0, 1), null], colors);
    }
}
