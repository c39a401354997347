using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// Scrolls the texture of its renderer's shared material sideways, <see cref="speed"/> texture widths a
/// second: every object drawn with that material scrolls with it.
/// </summary>
public sealed class Background : Behaviour
{
    public float speed = 0.1f;

    private Renderer? _renderer;

    protected override void OnCreate() => _renderer = SceneObject.GetComponent<Renderer>();

    protected override void Tick()
    {
        Material? shared = _renderer?.GetSharedMaterial();
        if (shared is null) return;
        double x = Time.TimeAsDouble * speed;
        shared.SetTextureOffset(MaterialTextures.MainTex, new Vector2((float)(x - Math.Floor(x)), 0f));
    }
}
