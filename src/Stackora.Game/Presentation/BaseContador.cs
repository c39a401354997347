using System.Collections;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>An animated number: counts up towards a target one step per frame.</summary>
public sealed class BaseContador : Behaviour
{
    public float contador;
    public float updateSpeed = 1f;
    private float target;

    public void actualizar() { }

    public void SumarConUpdate(float inc)
    {
        target = contador + inc;
        StartRoutine(CountUp());
    }

    private IEnumerator CountUp()
    {
        while (contador < target)
        {
            // Whole steps in double: a float sum stalls once the step is below half a unit in the last place.
            double step = updateSpeed * (double)Time.DeltaTime * (target - (double)contador);
            contador = (float)Math.Ceiling(Math.Min(contador + step, target));
            actualizar();
            yield return Wait.EndOfFrame;
        }
    }
}
