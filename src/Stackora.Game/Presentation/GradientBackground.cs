using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>The camera's background; switching it off and on draws a fresh one.</summary>
public sealed class GradientBackground : Behaviour
{
}
