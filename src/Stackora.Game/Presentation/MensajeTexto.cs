using System.Collections;
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// A pooled message on a UI text that rises at 5 units a second and goes back to the shared pool
/// <see cref="intervalo"/> seconds after each activation. Its object carries a 2D body and the text (on itself
/// or a child); the pool must hold a template named <see cref="TemplateName"/>.
/// </summary>
public sealed class MensajeTexto : Behaviour
{
    public const string TemplateName = "MensajeTexto";

    /// <summary>The rise, whatever velocity <see cref="Nuevo"/> was given.</summary>
    public static readonly Vector2 RiseVelocity = new(0f, 5f);

    private float intervalo = 1f;
    private WaitForSeconds? m_Wait;

    /// <summary>
    /// The UI layer the message is drawn on while it is out: a UI text is drawn only inside a canvas, and the
    /// pool hands its objects out as scene roots. Its position is then a screen point, in pixels. None leaves it
    /// where the pool put it.
    /// </summary>
    public Transform? capa;

    /// <summary>Seconds the message stays out.</summary>
    public float Intervalo => intervalo;

    /// <summary>
    /// Takes a message from the shared pool, writes <paramref name="texto"/> in <paramref name="color32"/>, puts it at
    /// <paramref name="posIni"/> and shows it for <paramref name="lIntervalo"/> seconds. Does nothing when the pool has
    /// none to give. <paramref name="lvelocidad"/> is accepted but the message always rises at <see cref="RiseVelocity"/>.
    /// </summary>
    public static SceneObject? Nuevo(string texto, Color32 color32, Vector3 posIni, Vector2 lvelocidad, float lIntervalo)
    {
        SceneObject? obj = ObjectPool.current?.GetObject(TemplateName);
        if (obj is null) return null;
        MensajeTexto? message = obj.GetComponent<MensajeTexto>();
        if (message is not null) message.intervalo = lIntervalo;
        // The object is still inactive here, so inactive children must be searched too.
        Text? text = obj.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
        {
            text.Content = texto;
            text.Color = color32;
        }
        obj.Transform.Position = posIni;
        obj.SetActive(true);
        return obj;
    }

    protected override void OnActivate()
    {
        if (capa is not null && capa.SceneObject.IsAlive && Transform.Parent != capa)
        {
            // On the layer at the template's own size, where it was put.
            Vector3 at = Transform.Position;
            Transform.SetParent(capa, worldPositionStays: false);
            Transform.Position = at;
        }
        StartRoutine(nameof(Disable), Disable());
        Rigidbody2D? body = GetComponent<Rigidbody2D>();
        if (body is not null) body.Velocity = RiseVelocity;
    }

    private IEnumerator Disable()
    {
        if (m_Wait is null || m_Wait.Seconds != intervalo) m_Wait = new WaitForSeconds(intervalo);
        yield return m_Wait;
        ObjectPool.current?.PoolObject(SceneObject);
    }
}
