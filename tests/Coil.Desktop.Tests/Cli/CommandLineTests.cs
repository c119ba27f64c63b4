using Coil.Services.Platform;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class CommandLineTests
{
    private static (DesktopOptions? Options, int Code, string Error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var options = CommandLineParser.Parse(args, error, out int code);
        return (options, code, error.ToString());
    }

    [Fact]
    public void Every_option_lands_in_the_options_record()
    {
        var (o, code, err) = Parse("--data-dir", "/tmp/x", "--scene", "Game", "--frames", "120", "--fixed-step",
            "--screenshot", "a.png", "--screenshot-at", "10:b.png", "--screenshot-at", "20:c.png", "--input-script", "s.txt",
            "--map-size", "large", "--time-limit", "60", "--seed", "18446744073709551615", "--snake", "11", "--autoplay",
            "--dump-level", "--level", "4", "--platform-faults", "submit,progression-write", "--window-size", "800x600",
            "--sentry-dsn", "https://k@sentry.example/1", "--remote-config", "config.json",
            "--trace", "t.txt", "--match-code", "012345", "--draw-every", "5", "--platform-url", "https://coil.example:8443/api", "--player-name", "Ana", "--replay", "r.replay", "--replay-speed", "8");
        Assert.True(o != null, err);
        Assert.Equal(0, code);
        Assert.Equal(("/tmp/x", "Game", 120L, true, "a.png", "s.txt"), (o.DataDir, o.Scene, o.Frames, o.FixedStep, o.Screenshot, o.InputScript));
        Assert.Equal(new[] { new ScreenshotRequest(10, "b.png"), new ScreenshotRequest(20, "c.png") }, o.ScreenshotsAt);
        Assert.Equal((3, 60, ulong.MaxValue, 11, true, true, 4), (o.MapSize!.Value, o.TimeLimit!.Value, o.Seed!.Value, o.Snake!.Value, o.Autoplay, o.DumpLevel, o.Level!.Value));
        Assert.Equal(PlatformFaults.Submit | PlatformFaults.ProgressionWrite, o.PlatformFaults);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(("https://k@sentry.example/1", "config.json"), (o.SentryDsn, o.RemoteConfig));
        Assert.Equal(("t.txt", "012345", 5), (o.Trace, o.MatchCode, o.DrawEvery));
        Assert.Equal(("https://coil.example:8443/api/", "Ana"), (o.PlatformUrl, o.PlayerName));
        Assert.Equal(("r.replay", 8), (o.Replay, o.ReplaySpeed));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("0", 0)]
    [InlineData("-2", -2)]
    [InlineData("small", 1)]
    public void Map_sizes_pass_through_as_numbers_for_the_match_to_judge(string given, int expected) =>
        Assert.Equal(expected, Parse("--map-size", given).Options!.MapSize);

    [Fact]
    public void No_arguments_give_the_players_defaults()
    {
        var (o, code, _) = Parse();
        Assert.NotNull(o);
        Assert.Equal(0, code);
        Assert.Equal((540, 960, false, PlatformFaults.None), (o.WindowWidth, o.WindowHeight, o.FixedStep, o.PlatformFaults));
        Assert.Null(o.Frames);
        Assert.Equal((1, null, null), (o.DrawEvery, o.Trace, o.MatchCode));
    }

    [Theory]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--seed", "-1", "--seed")]
    [InlineData("--seed", "18446744073709551616", "--seed")]
    [InlineData("--seed", "abc", "from 0 to 18446744073709551615, not \"abc\"")]
    [InlineData("--snake", "12", "--snake")]
    [InlineData("--level", "0", "--level")]
    [InlineData("--level", "1001", "from 1 to 1000")]
    [InlineData("--level", "2147483647", "from 1 to 1000")]
    [InlineData("--map-size", "huge", "--map-size")]
    [InlineData("--time-limit", "soon", "--time-limit")]
    [InlineData("--platform-faults", "submit,explode", "explode")]
    [InlineData("--screenshot-at", "later.png", "--screenshot-at")]
    [InlineData("--screenshot-at", "0:a.png", "--screenshot-at")]
    [InlineData("--window-size", "big", "--window-size")]
    [InlineData("--no-such-option", "1", "--no-such-option")]
    [InlineData("--match-code", "12345", "--match-code")]
    [InlineData("--match-code", "1234567", "--match-code")]
    [InlineData("--match-code", "12a456", "--match-code")]
    [InlineData("--match-code", "１２３４５６", "--match-code")]
    [InlineData("--draw-every", "0", "--draw-every")]
    [InlineData("--platform-url", "ftp://coil.example/", "http:// or https://")]
    [InlineData("--platform-url", "coil.example", "http:// or https://")]
    [InlineData("--platform-url", "", "http:// or https://")]
    [InlineData("--platform-url", "file:///etc/passwd", "http:// or https://")]
    [InlineData("--platform-url", "http://user:secret@coil.example/", "user name, password")]
    [InlineData("--replay-speed", "3", "--replay-speed must be 1, 2, 4 or 8")]
    [InlineData("--replay-speed", "fast", "--replay-speed")]
    public void Values_that_do_not_parse_stop_with_code_2_and_a_message(string option, string value, string named)
    {
        var (o, code, err) = Parse(option, value);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains(named, err, StringComparison.Ordinal);
        // Written for a player, not in the parser's type names.
        Assert.DoesNotContain("System.", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Paced_keeps_fixed_step_frames_to_the_clock_and_means_nothing_without_them()
    {
        Assert.Equal((true, true), Parse("--fixed-step", "--paced") is ({ } o, 0, _) ? (o.FixedStep, o.Paced) : default);
        var (none, code, err) = Parse("--paced");
        Assert.Null(none);
        Assert.Equal(2, code);
        Assert.Contains("give --fixed-step too", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "10", "--frames", "20")]
    [InlineData("--seed", "1", "--seed=2")]
    [InlineData("--data-dir", "/tmp/a", "--data-dir", "/tmp/b")]
    public void An_option_given_twice_is_named(params string[] args)
    {
        var (o, code, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains(args[0] + " was given more than once; give it once.", err, StringComparison.Ordinal);
        Assert.DoesNotContain("single argument", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_returns_no_options_and_code_0()
    {
        var (o, code, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData(null, "", null, null)]
    [InlineData(null, "http://127.0.0.1:5000", "http://127.0.0.1:5000/", null)]
    [InlineData("https://a.example/", "http://b.example", "https://a.example/", null)]
    [InlineData("http://[::1]:5080", null, "http://[::1]:5080/", null)]
    [InlineData(" https://a.example:443/coil ", null, "https://a.example/coil/", null)]
    [InlineData(null, "javascript:alert(1)", null, "COIL_PLATFORM_URL: the platform address must be an http:// or https://")]
    public void The_platform_address_comes_from_the_option_then_the_environment(string? option, string? environment, string? expected, string? problem)
    {
        var options = new DesktopOptions { PlatformUrl = option };
        var address = DesktopServices.PlatformAddress(options, name => name == DesktopServices.PlatformUrlEnvironmentVariable ? environment : null, out string? found);
        Assert.Equal(expected, address?.AbsoluteUri);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);
    }
}
