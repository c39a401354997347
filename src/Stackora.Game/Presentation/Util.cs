using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>A box in the world: its centre and its whole size along each axis.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size);

public static class Util
{
    /// <summary>The world box an orthographic camera sees: as wide as the screen's shape makes it, flat in depth.</summary>
    public static Bounds OrthographicBounds(Camera camera)
    {
        Screen screen = camera.Runtime.Screen;
        float aspect = (float)screen.Width / screen.Height;
        float height = camera.OrthographicSize * 2f;
        return new Bounds(camera.Transform.Position, new Vector3(height * aspect, height, 0f));
    }
}
