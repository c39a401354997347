using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Outreach;

/// <summary>The more-games icons: the icon of title row d is <c>iconos[d - 1]</c> (the test row 0 has none).</summary>
public sealed class ManagerIconosMoreGames : Behaviour
{
    public Sprite[] iconos = [];

    /// <summary>The icon of title row <paramref name="row"/>, or null when the list holds none for it.</summary>
    public Sprite? Icono(int row) => row >= 1 && row <= iconos.Length ? iconos[row - 1] : null;

    /// <summary>One painted icon for each title row from 1 on, in row order, from the rows' names.</summary>
    public static Sprite[] CrearIconos(textoGamesType[] table)
    {
        var icons = new Sprite[Math.Max(0, table.Length - 1)];
        for (int row = 1; row < table.Length; row++)
        {
            // Golden-ratio steps keep neighbouring rows' colours far apart.
            float hue = (row * 0.618034f) % 1f;
            string name = "Icono" + ((namesGames)row);
            icons[row - 1] = new Sprite(IconPainter.Paint(name, table[row].name, hue));
        }
        return icons;
    }
}
