namespace App.Tests;

public sealed class AppOptionsTests
{
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--data-dir", ""], "--data-dir" },
        { ["--data-dir", "   "], "--data-dir" },
        { ["--data-dir", "a\0b"], "--data-dir" },
        { ["--script", ""], "--script" },
        { ["--screenshot", ""], "--screenshot" },
        { ["--picture", ""], "--picture" },
        { ["--picture", "\t"], "--picture" },
        { ["--picture"], "--picture" },
        { ["--width", "100000"], "--width" },
        { ["--height", "100000"], "--height" },
        { ["--width", "8193"], "--width" },
        { ["--width", "89"], "--width" },
        { ["--width", "-540"], "--width" },
        { ["--width", "99999999999"], "--width" },
        { ["--height", "wide"], "--height" },
        { ["--frames", "0"], "--frames" },
        { ["--content-port", "70000"], "--content-port" },
        { ["--content-server", ""], "--content-server" },
        { ["--content-server", "ftp://127.0.0.1/"], "--content-server" },
        { ["--at-frame", "--headless"], "--at-frame" },
        { ["--nonsense"], "--nonsense" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_an_error_naming_the_option(string[] args, string option)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(option, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--width", "90")]
    [InlineData("--width", "8192")]
    [InlineData("--height", "8192")]
    public void Window_sides_at_the_bounds_are_accepted(string option, string value)
    {
        var options = AppOptions.Parse([option, value], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), option == "--width" ? options.Width : options.Height);
    }

    [Fact]
    public void Paths_are_made_absolute()
    {
        var options = AppOptions.Parse(["--data-dir", "data", "--picture", "me.png", "--script", "s.txt", "--screenshot", "x.png"], out _);
        Assert.NotNull(options);
        foreach (var path in new[] { options.DataDir, options.Picture, options.ScriptFile, options.ScreenshotFile })
            Assert.True(Path.IsPathFullyQualified(path!), path);
    }
}
