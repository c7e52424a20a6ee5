namespace Engine.Tests.Diagnostics;

/// <summary>Colour tags in log lines: terminal colour codes on a terminal, plain text when redirected, anything else left as written.</summary>
public sealed class ConsoleTextTests
{
    private const string Esc = "\u001b[";

    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=yellow>Game Open LOG True</color>", "Game Open LOG True", Esc + "33mGame Open LOG True" + Esc + "0m")]
    [InlineData("a <color=#FF8000>b</color> c", "a b c", "a " + Esc + "38;2;255;128;0mb" + Esc + "0m c")]
    [InlineData("<color=green>x<color=red>y</color>z</color>", "xyz", Esc + "32mx" + Esc + "31my" + Esc + "0m" + Esc + "32mz" + Esc + "0m")]
    // Not tags: kept, so nothing a script meant to print is lost.
    [InlineData("if a<b and c>d", "if a<b and c>d", "if a<b and c>d")]
    [InlineData("</color> alone", "</color> alone", "</color> alone")]
    [InlineData("<color=some thing>x", "<color=some thing>x", "<color=some thing>x")]
    // A colour the terminal cannot show is dropped, its text kept; an unclosed tag does not colour what follows.
    [InlineData("<color=fuchsia2>x</color>", "x", "x" + Esc + "0m")]
    [InlineData("<color=red>open", "open", Esc + "31mopen" + Esc + "0m")]
    public void ColourTags_BecomeTerminalCodesOrPlainText(string text, string plain, string terminal)
    {
        Assert.Equal(plain, ConsoleText.Render(text, ansi: false));
        Assert.Equal(terminal, ConsoleText.Render(text, ansi: true));
    }
}
