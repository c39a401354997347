namespace Stackora.Engine;

/// <summary>
/// One camera's part of a frame: where it draws in the target, how it clears, and (through
/// <see cref="RenderQueue.ItemsOf(in CameraPass)"/>) what it draws, in order.
/// </summary>
public readonly struct CameraPass
{
    internal CameraPass(Camera camera, PixelRect viewport, int index, int firstItem)
    {
        Camera = camera;
        Viewport = viewport;
        ClearFlags = camera.ClearFlags;
        BackgroundColor = camera.BackgroundColor;
        CullingMask = camera.CullingMask;
        Index = index;
        FirstItem = firstItem;
    }

    public Camera Camera { get; }

    /// <summary>The camera's rect in the target's pixels, from the bottom-left corner; never empty.</summary>
    public PixelRect Viewport { get; }

    public CameraClearFlags ClearFlags { get; }
    public Color BackgroundColor { get; }
    public int CullingMask { get; }

    internal int Index { get; }
    internal int FirstItem { get; }
}
