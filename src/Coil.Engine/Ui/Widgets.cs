namespace Coil.Engine;

public enum TextAlign : byte { Left, Center, Right }

/// <summary>A line (or wrapped lines) of text. <see cref="Version"/> changes only when the text does.</summary>
public sealed class Label : Component
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            Version++;
        }
    }

    public int Version { get; private set; }
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; }

    /// <summary>A line wider than the box is drawn smaller so it fits, instead of spilling over.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The widest a line may be drawn, in view units, after every scale (a zoom); 0 for no limit.</summary>
    public float MaxDrawnWidth { get; set; }
}

/// <summary>A filled, optionally rounded rectangle.</summary>
public sealed class Picture : Component
{
    private bool blocksPointer;

    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius as a fraction of the shorter side (0 square, 0.5 pill).</summary>
    public float Roundness { get; set; }
    public Color? Outline { get; set; }
    /// <summary>When set, pointer presses on this picture do not reach what lies beneath.</summary>
    public bool BlocksPointer
    {
        get => blocksPointer;
        set
        {
            if (blocksPointer == value) return;
            blocksPointer = value;
            if (GameObject is { } owner) owner.AddReachables(value ? 1 : -1);
        }
    }
}

/// <summary>Shows a texture stretched over the rectangle (a "raw image").</summary>
public sealed class TexturePicture : Component
{
    public Texture? Texture { get; set; }
    public Color Tint { get; set; } = Color.White;
}

/// <summary>A clickable rectangle. The host draws hover, press and focus states from these flags.</summary>
public sealed class Button : Component
{
    private bool interactable = true, focusable = true;
    private int focusOrder;

    public bool Interactable
    {
        get => interactable;
        set => SetUi(ref interactable, value);
    }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the arrow keys, Tab and a pad can move the focus onto it.</summary>
    public bool Focusable
    {
        get => focusable;
        set => SetUi(ref focusable, value);
    }

    /// <summary>Holds the keyboard focus: Enter or Space presses it.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Focused and the focus is on show (after a key, not after a click): the host draws a ring.</summary>
    public bool ShowsFocus { get; internal set; }

    /// <summary>Escape (a pad's B) presses it while it is within reach: back, close, No.</summary>
    public bool Cancel { get; set; }

    /// <summary>Tab order and first focus among the buttons within reach: lower first, ties in hierarchy order.</summary>
    public int FocusOrder
    {
        get => focusOrder;
        set => SetUi(ref focusOrder, value);
    }

    public event Action? Clicked;

    /// <summary>Runs the click handlers as a press would.</summary>
    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        Clicked?.Invoke();
    }
}

/// <summary>A horizontal slider.</summary>
public sealed class Slider : Component
{
    private float value = 1;
    private bool interactable = true, focusable = true;
    private int focusOrder;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool Interactable
    {
        get => interactable;
        set => SetUi(ref interactable, value);
    }
    public bool Focusable
    {
        get => focusable;
        set => SetUi(ref focusable, value);
    }
    public bool IsFocused { get; internal set; }
    public bool ShowsFocus { get; internal set; }
    public int FocusOrder
    {
        get => focusOrder;
        set => SetUi(ref focusOrder, value);
    }

    /// <summary>How far one Left or Right key moves the value, as a share of the range.</summary>
    public float KeyStep { get; set; } = 0.1f;
    public Color TrackColor { get; set; } = new(255, 255, 255, 90);
    public Color FillColor { get; set; } = new(255, 200, 60);
    public Color KnobColor { get; set; } = Color.White;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => value = float.IsNaN(v) ? MinValue : Math.Clamp(v, MinValue, MaxValue);

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;
}

/// <summary>A two-colour vertical gradient over a picture; redrawn when it is switched off and on.</summary>
public sealed class UiGradient : Behaviour
{
    public Color Color1 { get; set; } = Color.White;
    public Color Color2 { get; set; } = Color.Black;

    /// <summary>Bumped every time the effect is enabled, so the renderer repaints.</summary>
    public int Version { get; private set; }

    protected override void OnEnabled() => Version++;
}
