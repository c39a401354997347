using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>Carries a waiting piece under the pointer and settles it on the board, or sends it back.</summary>
public sealed class DragThrow : Behaviour
{
    public SceneObject? ground;
}
