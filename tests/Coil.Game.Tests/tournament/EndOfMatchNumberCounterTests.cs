/*
 * Checks how NumberCounter moves a Label from its stored value to a target, using a small scene
 * that holds just those components. UpdateText either sets the value directly or starts a count
 * whose first step is written at once and whose later steps follow as frames run. Watch runs the
 * frames and collects each label change for the tests to examine. The current culture is changed
 * for each test and restored in Dispose, because it decides how digits are grouped.
 */
using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EndOfMatchNumberCounterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the test changed it.
    /// </summary>
    private readonly CultureInfo cultureBefore = CultureInfo.CurrentCulture;
    private readonly HeadlessHost host = new(null, 10_000);
    private readonly List<string> shown = new();
    private NumberCounter counter = null!;
    private Label label = null!;

    public EndOfMatchNumberCounterTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        host.Engine.Scenes.Register("Counter", scene =>
        {
            var obj = scene.CreateObject("Value");
            obj.AddComponent<UiRect>();
            label = obj.AddComponent<Label>();
            counter = obj.AddComponent<NumberCounter>();
        });
        host.LoadScene("Counter");
    }

    public void Dispose() => CultureInfo.CurrentCulture = cultureBefore;

    /// <summary>Runs frames and records every text the label took.</summary>
    private void Watch(double seconds)
    {
        long end = host.Engine.Clock.UnscaledTimeMicros + Clock.ToMicros(seconds);
        int version = label.Version;
        while (host.Engine.Clock.UnscaledTimeMicros < end)
        {
            host.Step();
            if (label.Version != version) { shown.Add(label.Text); version = label.Version; }
        }
    }

    /// <summary>
    /// Accepts group separators but no sign, so a negative text would throw and fail the test.
    /// </summary>
    private static int Number(string text) => int.Parse(text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>
    /// The divisor 150 is 30 steps a second over 5 seconds. The quotient is rounded away from zero,
    /// so 7 / 150 still moves by 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1234, 9)]      // ceiling of 1234 / 150
    [InlineData(1000, 10, -7)]    // floor of −990 / 150
    [InlineData(100, 40, -1)]     // a count down moves at least one a step
    [InlineData(0, 7, 1)]
    public void A_count_moves_in_equal_steps_and_ends_exactly_on_the_target(int from, int to, int step)
    {
        counter.UpdateText(from, false);
        counter.UpdateText(to, true);
        shown.Add(label.Text); // the first step runs at once
        Watch(10);

        var values = shown.Select(Number).ToList();
        Assert.Equal(to, values[^1]);
        Assert.Equal(from + step, values[0]);
        // The last move is left out because it is cut short to land on the target: from 0 to 1234,
        // 137 steps of 9 reach 1233 and the last one adds only 1.
        for (int i = 1; i < values.Count - 1; i++) Assert.Equal(step, values[i] - values[i - 1]);
        // Counting changes the label only; the stored value remains the starting point.
        Assert.Equal(from, counter.Value);
        Assert.Null(counter.CountingRoutine);
    }

    [Fact]
    public void A_count_of_the_defaults_takes_five_seconds_in_steps_of_a_thirtieth_of_a_second()
    {
        // Short frames keep the rounding of each wait small enough to place the end between 4.9
        // and 5.1 seconds. 1500 / 150 gives 150 steps of 10.
        host.FrameMicros = 1_000;
        counter.UpdateText(1500, true);
        host.RunSeconds(4.9);
        Assert.NotEqual("1,500", label.Text);
        host.RunSeconds(0.2);
        Assert.Equal("1,500", label.Text);
    }

    [Fact]
    public void A_new_count_replaces_the_running_one_and_starts_from_the_stored_value()
    {
        counter.UpdateText(0, false);
        counter.UpdateText(3000, true);
        host.RunSeconds(2);
        Assert.True(Number(label.Text) > 1000);

        counter.UpdateText(600, true);
        // The stored value is still 0, so the new step is 600 / 150 = 4, although the label had
        // already passed 1000.
        Assert.Equal("4", label.Text);
        Watch(10);
        Assert.Equal("600", label.Text);
        // The old count was beyond 1000, so a single write from it would break this limit.
        Assert.All(shown, s => Assert.True(Number(s) <= 600));
    }

    [Fact]
    public void A_set_without_counting_stops_a_count_and_stores_the_value()
    {
        counter.UpdateText(5000, true);
        host.RunSeconds(1);
        counter.UpdateText(42, false);
        Watch(6);
        Assert.Equal("42", label.Text);
        Assert.Empty(shown);
        Assert.Equal(42, counter.Value);
    }

    [Fact]
    public void A_count_to_the_stored_value_writes_nothing()
    {
        counter.UpdateText(250, false);
        int version = label.Version;
        counter.UpdateText(250, true);
        host.RunSeconds(1);
        // An unchanged version shows that the label was not even rewritten with the same text.
        Assert.Equal(version, label.Version);
    }

    [Theory]
    [InlineData("en-US", "1,234,567")]
    [InlineData("de-DE", "1.234.567")]
    [InlineData("fr-FR", "1\u202F234\u202F567")]
    public void Numbers_are_grouped_the_way_the_players_culture_groups_them(string culture, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        counter.UpdateText(1234567, false);
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// The step size divides by frames per second times duration, so these pairs give a zero or NaN
    /// divisor that the counter has to survive.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(30, 0f)]
    [InlineData(-3, float.NaN)]
    public void Bad_scene_timings_still_end_on_the_target(int fps, float duration)
    {
        counter.CountFPS = fps;
        counter.Duration = duration;
        counter.UpdateText(900, true);
        host.RunSeconds(10);
        Assert.Equal("900", label.Text);
    }

    [Fact]
    public void An_unknown_number_format_falls_back_to_grouped_whole_numbers()
    {
        // Q is not a .NET numeric format specifier, so formatting an integer with it throws a
        // FormatException that the counter must handle.
        counter.NumberFormat = "Q9";
        counter.UpdateText(1234, false);
        Assert.Equal("1,234", label.Text);
    }

    [Fact]
    public void The_stepping_alternative_climbs_to_the_value_and_stops_its_schedule()
    {
        counter.Value = 300;
        counter.ScheduleRepeating(counter.IncrementDecrementText, 0, 1.0 / 30);
        host.Step(2);
        Assert.Equal("2", label.Text);
        Watch(10);
        Assert.Equal("300", label.Text);
        // A repeating schedule does not end by itself, so the method has to cancel it on reaching
        // Value.
        Assert.False(counter.IsScheduled(counter.IncrementDecrementText));
    }
}
