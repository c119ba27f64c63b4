/*
 * Shows a whole number on a label, either at once or through a run of intermediate values.
 * UpdateText is the way in: it stops a count in progress, then either stores and shows the number
 * or starts CountText, which moves a local copy of _value to the target. IncrementDecrementText is
 * a separate path that keeps its progress in _curValue between calls and ends its own schedule.
 * Both paths write through Show.
 */
using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A number on a text label that can be set at once or counted toward a new value in steps.
/// Only a set without counting stores the value; a count starts from the stored value.
/// </summary>
public sealed class NumberCounter : Behaviour
{
    public MatchController? matchController;
    public bool IsScoreCounter;
    public Label? Text;
    public int CountFPS = 30;
    public float Duration = 5;
    public string NumberFormat = "N0";

    private int _value;
    private float _curValue;

    public Routine? CountingRoutine;

    /// <summary>
    /// Assigning only stores the number; the label keeps its text until something calls Show.
    /// </summary>
    public int Value
    {
        get => _value;
        set => _value = value;
    }

    protected override void OnCreated() => Text = GetComponent<Label>();

    protected override void OnEnabled() => Text = GetComponent<Label>();

    public void UpdateText(int newValue, bool animate)
    {
        if (CountingRoutine != null)
        {
            StopRoutine(CountingRoutine);
            CountingRoutine = null;
        }
        Text ??= GetComponent<Label>();
        if (!animate)
        {
            _value = newValue;
            Show(newValue);
            return;
        }
        CountingRoutine = StartRoutine(CountText(newValue));
    }

    public IEnumerator<Wait> CountText(int newValue)
    {
        // Bad scene values fall back to one step per frame-ish rather than dividing by zero.
        int fps = CountFPS > 0 ? CountFPS : 30;
        var wait = Wait.Seconds(1.0 / fps);
        // Held as long so that the difference between two extreme int values cannot overflow.
        long p = _value;
        double steps = Duration > 0 && float.IsFinite(Duration) ? Duration * fps : 1;
        double exact = (newValue - p) / Math.Max(steps, 1e-9);
        // Rounds away from zero so that a small difference still moves. From 0 to 1000 in 5
        // seconds at 30 steps a second, 1000 / 150 = 6.67 becomes 7, and the 143rd step is clamped
        // to 1000.
        long step = newValue - p >= 0 ? (long)Math.Ceiling(exact) : (long)Math.Floor(exact);
        if (p < newValue)
        {
            while (p < newValue)
            {
                p = Math.Min(p + step, newValue);
                Show(p);
                yield return wait;
            }
        }
        else
        {
            while (p > newValue)
            {
                p = Math.Max(p + step, newValue);
                Show(p);
                yield return wait;
            }
        }
        // Reached only when the count runs to its end, not when UpdateText stops it.
        CountingRoutine = null;
        if (IsScoreCounter) matchController?.StopScoreCountingSound();
    }

    /// <summary>Stepping alternative for a repeating schedule.</summary>
    public void IncrementDecrementText()
    {
        // Only a rise is stepped; a lower or equal target is shown at once. With _value 300 and
        // 150 steps each call adds 2, and the call that reaches 300 cancels the schedule.
        if (_curValue < _value)
        {
            int fps = CountFPS > 0 ? CountFPS : 30;
            double steps = Duration > 0 && float.IsFinite(Duration) ? Duration * fps : 1;
            _curValue += (float)(_value / Math.Max(steps, 1e-9));
            if (_curValue < _value)
            {
                Show((long)MathF.Floor(_curValue));
                return;
            }
        }
        CancelScheduled(IncrementDecrementText);
        _curValue = _value;
        Show(_value);
    }

    private void Show(long number)
    {
        if (Text == null) return;
        string format = string.IsNullOrEmpty(NumberFormat) ? "N0" : NumberFormat;
        try
        {
            Text.Text = number.ToString(format, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            // A format that cannot be applied to an integer still leaves a readable number on the
            // label.
            Text.Text = number.ToString("N0", CultureInfo.CurrentCulture);
        }
    }
}
