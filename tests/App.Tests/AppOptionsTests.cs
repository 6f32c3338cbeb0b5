/*
 * Checks how AppOptions.Parse turns a command line into settings: a good line gives an options
 * object and a null error, a bad one gives null and an error text that names the option. Value
 * tables drive the refusals, the bounds of the window sides and the forms of the safe area and the
 * language. The picture cases need real files, folders and pipes, which are made in a temporary
 * folder owned by the test instance and deleted with it.
 */
using Tests.Shared;

namespace App.Tests;

public sealed class AppOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so one case never finds the files of
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("puzzle-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row is a command line and the option its error must name. The sides 89 and 8193 lie one
    /// step outside the range 90 to 8192 that is accepted further down, and 99999999999 does not
    /// fit in an int. In the "--at-frame" row another option stands where the value belongs.
    /// </summary>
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
        { ["--language", "fr"], "--language" },
        { ["--language"], "--language" },
        { ["--safe-area", "0,90,0"], "--safe-area" },
        { ["--safe-area", "0,90,0,60,1"], "--safe-area" },
        { ["--safe-area", "0,-90,0,60"], "--safe-area" },
        { ["--safe-area", "a,b,c,d"], "--safe-area" },
        { ["--safe-area", "0,9000,0,0"], "--safe-area" },
        { ["--safe-area"], "--safe-area" },
    };

    [Theory]
    [InlineData("0,90,0,60", 0, 90, 0, 60)]
    [InlineData(" 10, 0 ,20,0", 10, 0, 20, 0)]
    public void The_safe_area_option_takes_four_insets(string value, int left, int top, int right, int bottom)
    {
        // The second row has blanks around its numbers: " 10, 0 ,20,0" must still be read as (10,
        // 0, 20, 0).
        var options = AppOptions.Parse(["--safe-area", value], out var error);
        Assert.Null(error);
        Assert.Equal((left, top, right, bottom), options!.SafeAreaInset);
        // Without the option the inset is null, so "not given" stays distinct from four zeros.
        Assert.Null(AppOptions.Parse([], out _)!.SafeAreaInset);
    }

    [Theory]
    [InlineData("en", Engine.Platform.DeviceLanguage.English)]
    [InlineData("es", Engine.Platform.DeviceLanguage.Spanish)]
    [InlineData("ZH", Engine.Platform.DeviceLanguage.Chinese)]
    public void The_language_option_forces_the_device_language(string value, Engine.Platform.DeviceLanguage expected)
    {
        // The value "ZH" shows that the case of the letters does not matter.
        var options = AppOptions.Parse(["--language", value], out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Language);
        Assert.Null(AppOptions.Parse([], out _)!.Language);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_an_error_naming_the_option(string[] args, string option)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        // Only the option's name is looked for, so the rest of the wording can change without
        // touching the table.
        Assert.Contains(option, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends of the range belong to it: 90 is the smallest width taken and 8192 the largest
    /// side.
    /// </summary>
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

    /// <summary>
    /// The table is static and cannot know the instance's folder, so its first column is mostly a
    /// label that the test turns into a path. The second column is the end of the expected error.
    /// </summary>
    public static TheoryData<string, string> BadPictureFiles()
    {
        var data = new TheoryData<string, string>
        {
            { "missing", "was not found" },
            { "folder", "cannot be used: it is a folder, not a file" },
            { "too large", "has 33554433 bytes, more than the 33554432 a picture may have" },
        };
        // Windows has neither /dev/zero nor named pipes in its file system, so these two rows
        // exist on other systems only.
        if (!OperatingSystem.IsWindows())
        {
            data.Add("/dev/zero", "cannot be used: it is a device, not a regular file");
            data.Add("fifo", "cannot be used: it is a named pipe, not a regular file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPictureFiles))]
    public void A_picture_that_is_no_regular_file_or_too_large_is_refused(string kind, string problem)
    {
        // Creates what the label asks for and returns its path. The large file gets 32 * 1024 *
        // 1024 + 1 = 33554433 bytes, one more than allowed. A label without an arm of its own,
        // "/dev/zero", is already the path.
        var path = kind switch
        {
            "missing" => Path.Combine(_dir, "missing.png"),
            "folder" => Directory.CreateDirectory(Path.Combine(_dir, "pictures")).FullName,
            "too large" => HostileFiles.Sparse(Path.Combine(_dir, "huge.png"), 32L * 1024 * 1024 + 1),
            "fifo" => HostileFiles.Fifo(Path.Combine(_dir, "pipe.png")),
            _ => kind,
        };
        var options = AppOptions.Parse(["--picture", path], out var error);
        Assert.Null(options);
        // The whole message is compared, so a change of its wording in AppOptions has to be made
        // here and in the table too.
        Assert.Equal($"option '--picture' needs a picture file: '{path}' {problem}", error);
    }

    [Fact]
    public void Paths_are_made_absolute()
    {
        // The picture must exist as a regular file within the size limit, or Parse would refuse
        // the line before any path could be checked. The test creates none of the other three
        // paths.
        var picture = HostileFiles.Sparse(Path.Combine(_dir, "me.png"), 100);
        // The temporary path is absolute, so it is first made relative to the current directory to
        // give Parse something to resolve.
        var options = AppOptions.Parse(["--data-dir", "data", "--picture", Path.GetRelativePath(Environment.CurrentDirectory, picture), "--script", "s.txt", "--screenshot", "x.png"], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        foreach (var path in new[] { options.DataDir, options.Picture, options.ScriptFile, options.ScreenshotFile })
            Assert.True(Path.IsPathFullyQualified(path!), path);
    }
}
