using Coil.Engine;

namespace Coil.Game;

/// <summary>Paints a vertical two-colour blend through a 1 × 2 bilinear texture on a raw image.</summary>
public sealed class GradientBackground : Behaviour
{
    public TexturePicture? image;
    public Color bottomColor = Color.White;
    public Color topColor = Color.Black;

    private Texture backgroundTexture = null!;

    internal Texture BackgroundTexture => backgroundTexture;

    protected override void OnCreated()
    {
        backgroundTexture = new Texture(1, 2) { Clamp = true, Bilinear = true };
        SetColor(bottomColor, topColor);
    }

    protected override void OnStart()
    {
        // The scene may hand over the image or colours after creation.
        SetColor(bottomColor, topColor);
    }

    public void SetColor(Color color1, Color color2)
    {
        backgroundTexture.SetPixel(0, 0, color1);
        backgroundTexture.SetPixel(0, 1, color2);
        backgroundTexture.Apply();
        if (image != null) image.Texture = backgroundTexture;
    }
}
