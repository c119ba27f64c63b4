/*
 * Builds a small test scene in code and hands its moving parts to a controller. Build creates the
 * camera, the coiled snake, the pedestal, the particle burst, the canvas controls and the click
 * sound, then attaches PlaceholderStartController to the coil and passes it the pieces through
 * Setup. From then on the controller turns the coil, pulses the button, answers clicks and freezes
 * the clock while focus is lost. The two snake materials are shared state: the segments hold
 * references to them, so changing a material's colour recolours the whole snake.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A check of the window host, for its tests and for trying a machine: a title, a coiled snake turning on a tile, and a
/// button whose clicks recolour the snake, burst particles and play a synthesised click.
/// </summary>
public static class HostCheckScene
{
    /// <summary>
    /// Entry 0 is the starting colour; the click handler picks the others by click count. With five
    /// entries the first click shows entry 1 and the fifth returns to entry 0.
    /// </summary>
    internal static readonly Color[] Palette =
    {
        new(96, 214, 120), new(255, 176, 64), new(86, 170, 255), new(240, 96, 150), new(250, 226, 90),
    };

    public static void Build(Scene scene, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Background = new Color(24, 32, 52);

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.LocalEulerAngles = new Vector3(52, 0, 0);
        scene.MainCamera = cam.AddComponent<Camera>();
        // Steps 30 units back against the viewing direction from the point (0, 1.2, 0), which
        // therefore lands in the middle of the view. The pitch must be set before Forward is read,
        // or the step would follow the wrong direction.
        cam.Transform.LocalPosition = -scene.MainCamera.Forward * 30 + new Vector3(0, 1.2f, 0);
        scene.MainCamera.OrthographicSize = 8;

        var body = new Material("snake", Palette[0]);
        // The belly is the body colour moved 35% towards white, so red 96 becomes about 152.
        // OnPlayClicked repeats the fraction; change both together or the contrast jumps on the
        // first click.
        var belly = new Material("snake belly", Color.Lerp(Palette[0], Color.White, 0.35f));
        var coil = BuildCoil(scene, body, belly);
        BuildPedestal(scene);

        var burst = scene.CreateObject("Burst");
        burst.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var particles = burst.AddComponent<ParticleEmitter>();
        particles.Color = Palette[0];
        particles.BurstCount = 28;
        particles.Speed = 6;
        particles.Size = 0.28f;

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var title = canvasObj.AddChild("Title");
        title.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(1000, 260));
        title.AddComponent(new Label { Text = "Coil", FontSize = 220, Color = new Color(255, 236, 140) });

        var subtitle = canvasObj.AddChild("Subtitle");
        subtitle.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.84f), new Vector2(0, -150), new Vector2(1000, 80));
        subtitle.AddComponent(new Label { Text = "snake tournament", FontSize = 56, Color = new Color(190, 210, 255) });

        var button = canvasObj.AddChild("Play Button");
        button.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(560, 170));
        button.AddComponent(new Picture { Color = Color.White, Roundness = 0.5f, Outline = new Color(255, 255, 255, 200) });
        var gradient = button.AddComponent<UiGradient>();
        gradient.Color1 = new Color(255, 196, 70);
        gradient.Color2 = new Color(236, 110, 40);
        var play = button.AddComponent<Button>();
        var caption = button.AddChild("Caption");
        caption.AddComponent<UiRect>().Stretch();
        caption.AddComponent(new Label { Text = "Play", FontSize = 84 });

        var counter = canvasObj.AddChild("Clicks");
        counter.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.2f), new Vector2(0, -150), new Vector2(900, 70));
        var counterLabel = counter.AddComponent(new Label { Text = "Click Play to change colour", FontSize = 46, Bold = false, Color = new Color(200, 210, 230) });

        var version = canvasObj.AddChild("Version");
        version.AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-110, 50), new Vector2(200, 50));
        version.AddComponent(new Label { Text = Constants.GameVersion, FontSize = 34, Color = new Color(255, 255, 255, 120), Shadow = false });

        var mixer = new AudioMixer("placeholder");
        var audio = scene.CreateObject("Click Sound").AddComponent(new AudioSource { Clip = ClickClip(), Volume = 0.8f, Output = new AudioMixerGroup(mixer, "SFXVolume") });

        var volume = canvasObj.AddChild("Volume");
        volume.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.07f), new Vector2(40, 0), new Vector2(520, 60));
        var slider = volume.AddComponent(new Slider { Value = 0.8f });
        // Turns the slider position into decibels: 1 gives 0 dB, 0.5 about −6 dB and 0.1 gives −20
        // dB. The floor of −80 dB is what the formula yields at 0.0001, so the curve meets it
        // without a jump and the logarithm of zero is not taken. The parameter name must match the
        // one given to the mixer group.
        slider.ValueChanged += v => mixer.SetFloat("SFXVolume", v > 0.0001f ? 20f * MathF.Log10(v) : -80f);
        var speaker = canvasObj.AddChild("Speaker");
        speaker.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.07f), new Vector2(-280, 0), new Vector2(64, 64));
        speaker.AddComponent(new TexturePicture { Texture = SpeakerIcon() });

        var away = canvasObj.AddChild("Away");
        away.AddComponent<UiRect>().Stretch();
        away.AddComponent(new Picture { Color = new Color(8, 10, 20, 190), BlocksPointer = true });
        var awayText = away.AddChild("Text");
        awayText.AddComponent<UiRect>().Stretch();
        awayText.AddComponent(new Label { Text = "Paused", FontSize = 120, Color = new Color(255, 236, 140) });
        away.SetActive(false);

        // Comes last because Setup needs pieces built above. The controller sits on the coil
        // itself, since it rotates its own Transform and the segments and head follow as children.
        var controller = coil.AddComponent<PlaceholderStartController>();
        controller.Setup(play, counterLabel, body, belly, particles, audio, away);
    }

    private static GameObject BuildCoil(Scene scene, Material body, Material belly)
    {
        var coil = scene.CreateObject("Coil");
        coil.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        const int segments = 26;
        for (int i = 0; i < segments; i++)
        {
            // Dividing by segments − 1 makes t run from exactly 0 to exactly 1, and the cast
            // prevents integer division. The spiral makes 1.6 turns while it narrows and climbs:
            // segment 0 has radius 2.6, height 0.25 and size 1.05, segment 25 has radius 1.3,
            // height 1.85 and size 0.7.
            float t = i / (float)(segments - 1);
            float angle = t * MathF.PI * 3.2f;
            float radius = 2.6f - 1.3f * t;
            var seg = coil.AddChild("Segment " + i);
            seg.Transform.LocalPosition = new Vector3(radius * MathF.Cos(angle), 0.25f + t * 1.6f, radius * MathF.Sin(angle));
            float size = 1.05f - 0.35f * t;
            seg.AddComponent(new ShapeView { Shape = ShapeKind.Icosphere, Material = i % 2 == 0 ? body : belly, Size = new Vector3(size), Detail = 6 });
        }
        var head = coil.AddChild("Head");
        // Continues the spiral 0.35 rad, about 20°, past the last segment at its radius of 1.3,
        // with the head 0.2 higher. If the spiral's end changes, these numbers must follow.
        float ha = MathF.PI * 3.2f + 0.35f;
        head.Transform.LocalPosition = new Vector3(1.3f * MathF.Cos(ha), 2.05f, 1.3f * MathF.Sin(ha));
        // Turns the head's local Z axis along the spiral's direction of travel, so the tongue at
        // positive Z points forward. The angle is negated because yaw runs opposite to the cos/sin
        // angle, and converted to degrees.
        head.Transform.LocalEulerAngles = new Vector3(0, -ha * 180 / MathF.PI, 0);
        head.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = body, Size = new Vector3(0.9f, 0.7f, 1.1f) });
        var eyeWhite = new Material("eye", Color.White) { Emission = 0.6f };
        var pupil = new Material("pupil", new Color(20, 20, 30));
        foreach (float side in new[] { -0.3f, 0.3f })
        {
            var eye = head.AddChild("Eye");
            eye.Transform.LocalPosition = new Vector3(side, 0.38f, 0.2f);
            eye.AddComponent(new ShapeView { Shape = ShapeKind.Sphere, Material = eyeWhite, Size = new Vector3(0.3f), Detail = 8 });
            var dot = eye.AddChild("Pupil");
            dot.Transform.LocalPosition = new Vector3(0, 0.1f, 0.06f);
            dot.AddComponent(new ShapeView { Shape = ShapeKind.Sphere, Material = pupil, Size = new Vector3(0.14f), Detail = 6 });
        }
        var tongue = head.AddChild("Tongue");
        tongue.Transform.LocalPosition = new Vector3(0, -0.1f, 0.75f);
        tongue.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = new Material("tongue", new Color(230, 60, 80)), Size = new Vector3(0.12f, 0.05f, 0.5f) });
        return coil;
    }

    private static void BuildPedestal(Scene scene)
    {
        // The offset is minus half the height, which puts the top face at y = 0. The wider rim
        // spans −0.75 to −0.45 and so shows as a ledge around it.
        var baseObj = scene.CreateObject("Pedestal");
        baseObj.AddComponent(new ShapeView
        {
            Shape = ShapeKind.Cylinder, Detail = 10, Size = new Vector3(7.4f, 0.6f, 7.4f), Offset = new Vector3(0, -0.3f, 0),
            Material = new Material("pedestal", new Color(70, 86, 120)),
        });
        var rim = scene.CreateObject("Rim");
        rim.AddComponent(new ShapeView
        {
            Shape = ShapeKind.Cylinder, Detail = 10, Size = new Vector3(8.2f, 0.3f, 8.2f), Offset = new Vector3(0, -0.6f, 0),
            Material = new Material("rim", new Color(250, 206, 96)) { Emission = 0.2f },
        });
    }

    /// <summary>A little pixel-art speaker, drawn point-filtered so it stays crisp.</summary>
    private static Texture SpeakerIcon()
    {
        var t = new Texture(16, 16) { Bilinear = false };
        var ink = new Color(230, 236, 255);
        t.FillRect(2, 6, 3, 4, ink);
        // Draws the cone: each column starts one row earlier and is two pixels longer, which keeps
        // it centred on the magnet. Column 5 covers rows 6 to 9 and column 9 covers rows 2 to 13.
        for (int i = 0; i < 5; i++) t.FillRect(5 + i, 6 - i, 1, 4 + 2 * i, ink);
        var wave = new Color(255, 206, 90);
        t.FillRect(11, 6, 1, 4, wave);
        t.FillRect(13, 4, 1, 8, wave);
        t.Apply();
        return t;
    }

    private static AudioClip ClickClip() => Synth.Render("placeholder click", new[]
    {
        new Note(0, 0.07, 880, Wave.Square, 0.35f, 1320),
        new Note(0.05, 0.12, 1320, Wave.Triangle, 0.5f, 1760),
    });
}

/// <summary>Turns the coil and reacts to the play button of the placeholder start scene.</summary>
public sealed class PlaceholderStartController : Behaviour
{
    /// <summary>
    /// These stay null until Setup runs, which is after the component was added, so their later
    /// uses check for null.
    /// </summary>
    private Button? button;
    private Label? counter;
    private Material? body;
    private Material? belly;
    private ParticleEmitter? particles;
    private AudioSource? click;
    private GameObject? away;
    private int clicks;

    public int Clicks => clicks;

    public void Setup(Button play, Label clickLabel, Material bodyMaterial, Material bellyMaterial, ParticleEmitter burst, AudioSource clickSound, GameObject awayOverlay)
    {
        away = awayOverlay;
        button = play;
        counter = clickLabel;
        body = bodyMaterial;
        belly = bellyMaterial;
        particles = burst;
        click = clickSound;
        // Subscribes on each call, so Setup is to be called once; a second call with the same
        // button would count every press twice.
        button.Clicked += OnPlayClicked;
    }

    protected override void OnUpdate()
    {
        // Makes 45° per second of scaled time, a full turn in 8 s. With TimeScale at 0 the step is
        // zero and the coil stands still, while the pulse below runs on unscaled time.
        Transform.Rotate(new Vector3(0, 45f * Clock.DeltaTime, 0));
        if (button != null)
        {
            // A gentle pulse invites the click; pressing is drawn by the host.
            float pulse = 1 + 0.03f * MathF.Sin((float)Clock.UnscaledTime * 4f);
            button.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }
    }

    /// <summary>While the window is in the background the scene freezes under a "Paused" veil.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        away?.SetActive(!focused);
        // Regaining focus sets the scale to 1 whatever it was before, and the scale belongs to the
        // shared clock, not to this object.
        Clock.TimeScale = focused ? 1 : 0;
    }

    private void OnPlayClicked()
    {
        clicks++;
        var colour = HostCheckScene.Palette[clicks % HostCheckScene.Palette.Length];
        if (body != null) body.Color = colour;
        if (belly != null) belly.Color = Color.Lerp(colour, Color.White, 0.35f);
        if (counter != null) counter.Text = clicks == 1 ? "1 click" : $"{clicks} clicks";
        // The colour is set before Play so that the burst comes out in the new colour.
        if (particles != null) { particles.Color = colour; particles.Play(); }
        click?.Play();
    }
}
