namespace Kx.App.Tests;

public sealed class AppArgumentsTests
{
    [Fact]
    public void No_arguments_play_in_a_window_of_1280_by_720()
    {
        var a = AppArguments.Parse([]);
        Assert.Equal(("play", false, null, 1280, 720), (a.Command, a.Headless, a.Frames, a.Width, a.Height));
    }

    [Fact]
    public void Headless_without_a_frame_count_runs_600_frames()
    {
        Assert.Equal(600, AppArguments.Parse(["--headless"]).Frames);
        Assert.Equal(5, AppArguments.Parse(["--headless", "--frames", "5"]).Frames);
    }

    [Theory]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    [InlineData(new[] { "--size", "640X360" }, 640, 360)]
    public void Size_takes_width_by_height(string[] args, int width, int height)
    {
        var a = AppArguments.Parse(args);
        Assert.Equal((width, height), (a.Width, a.Height));
    }

    [Fact]
    public void Settings_keep_everything_after_the_first_equals_sign()
    {
        var a = AppArguments.Parse(["--set", "gameServer=127.0.0.1:7001", "--set", "motd=a=b"]);
        Assert.Equal("127.0.0.1:7001", a.Settings["gameServer"]);
        Assert.Equal("a=b", a.Settings["motd"]);
    }

    [Fact]
    public void Tools_take_their_batch_command_second()
    {
        var a = AppArguments.Parse(["tools", "run-battle", "--workspace", "ws", "--seed", "7"]);
        Assert.Equal(("tools", "run-battle", "ws", 7), (a.Command, a.Tool, a.Workspace, a.Seed));
    }

    [Theory]
    [InlineData(new[] { "uitest", "run", "title_play_back", "--workspace", "ws" }, "run", "title_play_back", "ws")]
    [InlineData(new[] { "uitest", "list" }, "list", null, null)]
    public void Uitest_takes_run_with_a_case_name_or_list(string[] args, string tool, string? name, string? workspace)
    {
        var a = AppArguments.Parse(args);
        Assert.Equal(("uitest", tool, name, workspace), (a.Command, a.Tool, a.TestName, a.Workspace));
    }

    [Theory]
    [InlineData("uitest")]
    [InlineData("uitest run")]
    [InlineData("uitest run --workspace ws")]
    [InlineData("uitest replay x")]
    public void Uitest_without_run_NAME_or_list_is_refused(string line)
    {
        Assert.Throws<ArgumentException>(() => AppArguments.Parse(line.Split(' ')));
    }

    // Every refusal names the argument at fault, so the user sees what to fix.
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--size", "800" }, "--size")]
    [InlineData(new[] { "--size", "0x600" }, "--size")]
    [InlineData(new[] { "--set", "=value" }, "--set")]
    [InlineData(new[] { "--set", "novalue" }, "--set")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--headless", "tools" }, "tools")]
    public void Bad_arguments_are_refused_naming_the_argument(string[] args, string named)
    {
        var error = Assert.Throws<ArgumentException>(() => AppArguments.Parse(args));
        Assert.Contains(named, error.Message);
    }
}
