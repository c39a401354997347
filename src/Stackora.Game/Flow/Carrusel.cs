using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>The floor carousel of the main menu; <see cref="pageActivo"/> is the chosen floor's picture.</summary>
public sealed class Carrusel : Behaviour
{
    public int pageActivo;
}
