/*
 * Checks the visual effect components by building a tiny scene for each test, stepping a headless
 * host and reading scale, colour, rotation or position back. The Scene helper registers and loads
 * a scene from a builder function and hands back the host with the component that the builder
 * returned; Text supplies such a builder for labels. Tests that need further components capture
 * them in locals assigned inside the builder. Timed expectations are mostly ranges, with exact
 * values where an effect has to land on its end state.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class EffectTests
{
    /// <summary>
    /// The builder's result is kept through a captured local, so it is set only once LoadScene has
    /// run the registered builder. The tuple is read after that call for this reason.
    /// </summary>
    private static (HeadlessHost Host, T Effect) Scene<T>(Func<Scene, T> build)
    {
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        T effect = default!;
        host.Engine.Scenes.Register("Fx", s => effect = build(s));
        host.LoadScene("Fx");
        return (host, effect);
    }

    private static TextEffects Text(Scene s)
    {
        var o = s.CreateObject("Text");
        o.AddComponent<Label>().Text = "x3";
        return o.AddComponent<TextEffects>();
    }

    [Fact]
    public void A_zoom_out_shrinks_below_0_9_swings_back_and_snaps_to_one()
    {
        var (host, fx) = Scene(Text);
        fx.ZoomOut();
        Assert.Equal(new Vector3(2, 2, 1), fx.Transform.LocalScale);
        // Starts at the zoom's own first scale of 2, so the minimum can only come down from there.
        float min = 2;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            min = MathF.Min(min, fx.Transform.LocalScale.X);
        }
        // The scale must dip under 0.9 yet not under 0.8, and the exact 1 below shows that it
        // snaps to rest instead of stopping near it.
        Assert.InRange(min, 0.8f, 0.9f);
        Assert.Equal(Vector3.One, fx.Transform.LocalScale);
        Assert.False(fx.IsZooming);
    }

    [Fact]
    public void A_zoom_out_called_again_restarts_from_two_and_big_zoom_from_two_and_a_half()
    {
        var (host, fx) = Scene(Text);
        fx.ZoomOut();
        // Eight frames move the scale off its start, so reading exactly 2 right after the second
        // call shows a restart and not a continuation.
        host.Step(8);
        fx.ZoomOut();
        Assert.Equal(2f, fx.Transform.LocalScale.X);
        fx.BigZoomOut();
        Assert.Equal(new Vector3(2.5f, 2.5f, 1), fx.Transform.LocalScale);
    }

    [Fact]
    public void A_faded_text_stays_invisible_until_recoloured_and_fades_again_from_its_new_alpha()
    {
        var (host, fx) = Scene(Text);
        var label = fx.GetComponent<Label>()!;
        label.Color = new Color(10, 200, 30);
        fx.FadeOut();
        host.RunSeconds(0.5);
        // Half of a one-second fade from 255 leaves about 127; the window allows for frame timing.
        Assert.InRange(label.Color.A, 110, 145);
        host.RunSeconds(0.6);
        Assert.Equal(0, label.Color.A);
        Assert.Equal((byte)200, label.Color.G);
        // One more second after reaching zero shows that the alpha does not come back by itself.
        host.RunSeconds(1);
        Assert.Equal(0, label.Color.A);
        // This colour is given without an alpha and reads as 255 half a second later, so the
        // finished fade no longer writes to the label.
        label.Color = new Color(1, 2, 3);
        host.RunSeconds(0.5);
        Assert.Equal(255, label.Color.A);
    }

    [Fact]
    public void Text_fruit_and_spins_hold_still_while_time_is_frozen_but_the_variable_stretch_does_not()
    {
        TextEffects text = null!;
        FruitEffects fruit = null!;
        BGImageEffects spin = null!;
        var (host, vfx) = Scene(s =>
        {
            text = Text(s);
            fruit = s.CreateObject("Fruit").AddComponent<FruitEffects>();
            spin = s.CreateObject("Bg").AddComponent<BGImageEffects>();
            var v = s.CreateObject("Var").AddComponent<VariableEffects>();
            v.ScaleSpeed = 0.1f;
            return v;
        });
        text.ZoomOut();
        // Three frames put the zoom in mid-course before the clock stops; a finished effect would
        // hold still anyway and prove nothing.
        host.Step(3);
        host.Engine.Clock.TimeScale = 0;
        var textScale = text.Transform.LocalScale;
        var fruitPos = fruit.Transform.Position;
        var spinRot = spin.Transform.LocalRotation;
        var varScale = vfx.Transform.LocalScale;
        float varSpeed = vfx.CurrentRotationSpeed;
        host.Step(10);
        Assert.Equal(textScale, text.Transform.LocalScale);
        Assert.Equal(fruitPos, fruit.Transform.Position);
        Assert.Equal(spinRot, spin.Transform.LocalRotation);
        Assert.Equal(varSpeed, vfx.CurrentRotationSpeed);
        // Growing by more than 0.5 in ten frames means over 0.05 a frame while the time scale is
        // 0, so the stretch does not depend on scaled time, unlike the spin speed checked above.
        Assert.True(vfx.Transform.LocalScale.X > varScale.X + 0.5f);
    }

    [Fact]
    public void A_fruit_bobs_between_0_1_and_0_5()
    {
        var (host, fruit) = Scene(s =>
        {
            var o = s.CreateObject("Fruit");
            o.Transform.LocalPosition = new Vector3(3, 0.3f, 4);
            return o.AddComponent<FruitEffects>();
        });
        // Each bound starts on the far side of the expected band, so the first frame replaces
        // both.
        float lo = 1, hi = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            float y = fruit.Transform.Position.Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        // The bob has to reach 0.1 and may pass it by at most 0.01 before turning; the upper limit
        // of 0.5 gets the same allowance.
        Assert.InRange(lo, 0.09f, 0.1f);
        Assert.InRange(hi, 0.5f, 0.51f);
    }

    [Fact]
    public void Variable_effects_ramp_the_spin_to_its_end_speed_and_reach_the_end_scale()
    {
        var (host, v) = Scene(s => s.CreateObject("Var").AddComponent<VariableEffects>());
        host.RunSeconds(1);
        // About 300 after one second and exactly 600 after three means that the ramp is clamped at
        // its end speed and does not run past it.
        Assert.InRange(v.CurrentRotationSpeed, 290, 310);
        host.RunSeconds(2);
        Assert.Equal(600f, v.CurrentRotationSpeed);
        Assert.Equal(new Vector3(2, 1, 1), v.Transform.LocalScale);
    }

    [Fact]
    public void A_zoom_in_grows_from_0_01_to_one_in_about_a_third_of_a_second_and_pulsing_stays_near_one()
    {
        var (host, ui) = Scene(s => { var o = s.CreateObject("Panel"); o.AddComponent<UiRect>(); return o.AddComponent<UIEffects>(); });
        ui.ZoomIn();
        // The checks at 0.3 s and 0.5 s bracket the moment when the zoom reaches full size.
        host.RunSeconds(0.3);
        Assert.True(ui.Transform.LocalScale.X < 1);
        host.RunSeconds(0.2);
        Assert.Equal(Vector3.One, ui.Transform.LocalScale);
        ui.StopZoomIn();
        ui.Pulsate();
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            Assert.InRange(ui.Transform.LocalScale.X, 0.99f, 1.06f);
        }
    }

    [Fact]
    public void Button_effects_swap_the_gradient_pairs_and_make_it_repaint()
    {
        var top1 = new Color(255, 0, 0);
        var top2 = new Color(0, 0, 255);
        UiGradient gradient = null!;
        var (host, fx) = Scene(s =>
        {
            var o = s.CreateObject("Button");
            gradient = o.AddComponent<UiGradient>();
            return o.AddComponent(new ButtonEffects
            {
                AlternateColors = true,
                GradientColor1Top = top1, GradientColor1Bottom = Color.Black,
                GradientColor2Top = top2, GradientColor2Bottom = Color.White,
            });
        });
        Assert.Equal(top1, gradient.Color1);
        int version = gradient.Version;
        // Just past half a second the second pair must be showing; another 0.5 s makes 1.01 s,
        // past the next swap and back to the first pair.
        host.RunSeconds(0.51);
        Assert.Equal(top2, gradient.Color1);
        Assert.Equal(Color.White, gradient.Color2);
        // The version has to grow along with the colours, as it is what tells that the gradient
        // changed.
        Assert.True(gradient.Version > version);
        host.RunSeconds(0.5);
        Assert.Equal(top1, gradient.Color1);
    }

    [Fact]
    public void Gradient_background_paints_bottom_then_top_on_a_clamped_bilinear_texture()
    {
        var bottom = new Color(10, 20, 30);
        var top = new Color(200, 100, 50);
        var (_, bg) = Scene(s =>
        {
            var o = s.CreateObject("Bg");
            var image = o.AddComponent<TexturePicture>();
            return o.AddComponent(new GradientBackground { image = image, bottomColor = bottom, topColor = top });
        });
        var tex = bg.image!.Texture!;
        Assert.Same(bg.BackgroundTexture, tex);
        Assert.Equal((1, 2), (tex.Width, tex.Height));
        Assert.True(tex.Clamp && tex.Bilinear);
        // Row 0 is the bottom of the picture, so the two pixels stand in the order bottom, top.
        Assert.Equal(bottom, tex.GetPixel(0, 0));
        Assert.Equal(top, tex.GetPixel(0, 1));
    }

    [Fact]
    public void Canvas_positions_are_relative_to_the_canvas_centre()
    {
        var (_, canvas) = Scene(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(15, 30, 29);
            // Pitched by 90 degrees the camera looks straight down, so world Z runs along the
            // canvas's vertical axis.
            cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            s.MainCamera = cam.AddComponent<Camera>();
            s.MainCamera.OrthographicSize = 37;
            return s.CreateObject("Canvas").AddComponent<Canvas>();
        });
        Assert.Equal(Vector3.Zero, canvas.WorldToCanvasPosition(new Vector3(15, 0, 29)));
        // The orthographic size is half the view height, so 37 units up in Z is the top edge: 960,
        // half of a canvas 1920 high.
        var top = canvas.WorldToCanvasPosition(new Vector3(15, 0, 29 + 37));
        Assert.Equal(960f, top.Y, 2);
        Assert.Equal(0f, top.X, 2);
        Assert.Equal(new Vector3(-540, -960, 0), canvas.ScreenToCanvasPosition(Vector3.Zero));
        // Measured from the centre, 0.75 is a quarter of the canvas away: 0.25 * 1080 = 270 and
        // 0.25 * 1920 = 480.
        Assert.Equal(new Vector3(270, 480, 0), canvas.ViewportToCanvasPosition(new Vector3(0.75f, 0.75f, 0)));
    }
}
