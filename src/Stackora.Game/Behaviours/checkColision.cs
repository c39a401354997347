using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>
/// Remembers whether another 2D collider is in this object's trigger. Contacts are not counted: with two
/// inside, the first to leave clears the flag.
/// </summary>
public sealed class checkColision : Behaviour, ITrigger2DHandler
{
    public bool isColision;

    public void OnTriggerEnter2D(Collider2D other) => isColision = true;

    public void OnTriggerExit2D(Collider2D other) => isColision = false;
}
