namespace Coil.Engine;

/// <summary>
/// A rectangle of a canvas that shows another engine's scene (a watched match): the host draws
/// that scene's world and canvases there, fitted to its own view's proportions, under this
/// scene's canvases. Set it as <see cref="Scene.Inlay"/> of the scene it belongs to.
/// </summary>
public sealed class SceneInlay : Component
{
    /// <summary>The scene drawn in the rectangle; nothing while null.</summary>
    public Scene? Shown { get; set; }
}
