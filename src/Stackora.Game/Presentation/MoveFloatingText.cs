using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// A pooled 3D text that flies in a straight line towards <see cref="destino"/> at <see cref="speed"/> units a
/// second, shrinking a little every frame down to <see cref="MinCharacterSize"/>, and goes back to the shared pool
/// one second after each activation. It does not fade.
/// </summary>
public sealed class MoveFloatingText : Behaviour
{
    public const float StartCharacterSize = 0.05f;
    public const float MinCharacterSize = 0.03f;

    /// <summary>Taken off the character size every frame (not every second).</summary>
    public const float ShrinkPerFrame = 0.0007f;

    public const float LifeTime = 1f;

    private float speed = 10f;
    private Vector3 destino;
    private TextMesh? textMeshTMP;

    public Vector3 Destino => destino;

    /// <summary>
    /// Takes a text of <paramref name="template"/>'s kind from the shared pool, colours it, puts it at
    /// <paramref name="posSource"/> at the starting size with <paramref name="texto"/>, aims it at
    /// <paramref name="posTarget"/> and shows it. Does nothing when the pool has none to give.
    /// </summary>
    public static SceneObject? Nuevo(SceneObject template, Vector3 posSource, Vector3 posTarget, string texto, Color32 color)
    {
        SceneObject? obj = ObjectPool.current?.GetObject(template);
        if (obj is null) return null;
        // Read from the object, not the behaviour: a copy that was never active has not found its text yet.
        TextMesh? mesh = obj.GetComponent<TextMesh>();
        if (mesh is not null) mesh.Color = color;
        obj.Transform.Position = posSource;
        if (mesh is not null)
        {
            mesh.CharacterSize = StartCharacterSize;
            mesh.Content = texto;
        }
        MoveFloatingText? mover = obj.GetComponent<MoveFloatingText>();
        if (mover is not null) mover.destino = posTarget;
        obj.SetActive(true);
        return obj;
    }

    protected override void OnCreate() => textMeshTMP = GetComponent<TextMesh>();

    protected override void OnActivate() => Invoke(nameof(Die2), LifeTime);

    // A copy taken back early and handed out again must not be cut short by its previous schedule.
    protected override void OnDeactivate() => CancelInvoke(nameof(Die2));

    protected override void Tick()
    {
        Transform.Position = MoveTowards(Transform.Position, destino, speed * Time.DeltaTime);
        if (textMeshTMP is null) return;
        float size = textMeshTMP.CharacterSize - ShrinkPerFrame;
        textMeshTMP.CharacterSize = size < MinCharacterSize ? MinCharacterSize : size;
    }

    public void Die2() => ObjectPool.current?.PoolObject(SceneObject);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float dist = d.Length();
        if (dist <= maxStep || dist < 1e-9f) return to;
        return from + d / dist * maxStep;
    }
}
