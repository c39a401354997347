namespace Stackora.Engine;

/// <summary>One thing a camera's pass draws, in its place in the pass.</summary>
public readonly struct DrawItem(Renderer renderer, DrawItemKind kind, RenderStage stage)
{
    public Renderer Renderer { get; } = renderer;
    public DrawItemKind Kind { get; } = kind;
    public RenderStage Stage { get; } = stage;

    public override string ToString() => $"{Stage} {Kind} {Renderer.SceneObject?.Name}";
}
