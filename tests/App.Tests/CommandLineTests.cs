/*
 * Checks how CommandLine turns an argument list into options. Malformed lists go both to the
 * parser, which must throw, and to the program's entry point, which must report the same lists as
 * exit code 2. One long valid list then covers the options side by side, and a last table covers
 * how the value of a --set pair gets its type.
 */
using App;

namespace App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=3")]
    [InlineData("--window", "800")]
    [InlineData("--window", "10x10")]
    [InlineData("--seed", "x")]
    [InlineData("--screenshot-every", "1")]
    [InlineData("--dump-draws")]
    public void BadOptionsAreUsageErrorsWithExitCode2(params string[] args)
    {
        // The parser is tried directly first, so a list it wrongly accepts fails here, before Main
        // is called with it.
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void OptionsParse()
    {
        var c = CommandLine.Parse(new[]
        {
            "--scene", "MainMenu", "--set", "playercurrency=500", "--set", "vol=0.5", "--set", "name=a=b",
            "--headless", "--frames", "120", "--seconds", "2.5", "--seed", "-7", "--window", "1024x600",
            "--screenshot-every", "0.5", "shots", "--bench", "--dump-draws", "d.bgdl",
        });
        Assert.Equal("d.bgdl", c.DumpDraws);
        Assert.Equal("MainMenu", c.Scene);
        // Only the first equals sign splits name from value, so name=a=b yields the value a=b, and
        // the pairs keep their command-line order.
        Assert.Equal(new[] { ("playercurrency", "500"), ("vol", "0.5"), ("name", "a=b") }, c.Sets);
        Assert.True(c.Headless && c.Bench);
        Assert.Equal(120, c.Frames);
        Assert.Equal(2.5, c.Seconds);
        Assert.Equal(-7, c.Seed);
        Assert.Equal((1024, 600), c.Window);
        Assert.Equal((0.5, "shots"), c.ScreenshotEvery);
    }

    [Theory]
    [InlineData("500", 500)]
    [InlineData("-3", -3)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("hello", "hello")]
    [InlineData("", "")]
    public void SetValuesAreTypedIntThenFloatThenText(string text, object expected)
        => Assert.Equal(expected, CommandLine.TypedValue(text));
}
