using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Outreach;

/// <summary>
/// The more-games board: each time it is shown it fills a 3 x 4 grid with tiles for twelve different titles
/// drawn at random from the title table (never the test row), and empties itself when hidden. The board's own
/// layout places the tiles. A tile is a copy of <see cref="cuadroPlantilla"/>: an image, a text among its
/// children and an <see cref="OpenURL"/>.
/// </summary>
public sealed class TableroIconosJuegos : Behaviour
{
    /// <summary>The tile template (scene setting).</summary>
    public SceneObject? cuadroPlantilla;

    private const int numFilas = 3;
    private const int numColumnas = 4;
    private List<int> list = new();
    private readonly List<SceneObject> cuadros = new();

    /// <summary>The tiles of the board on the screen, in the order they were built.</summary>
    public IReadOnlyList<SceneObject> Cuadros => cuadros;

    protected override void OnActivate()
    {
        Construir();
    }

    protected override void OnDeactivate()
    {
        cuadros.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) Runtime.Destroy(Transform.GetChild(i).SceneObject);
    }

    private void Construir()
    {
        cuadros.Clear();
        if (cuadroPlantilla is null)
        {
            Log.Write($"TableroIconosJuegos on '{Name}' has no tile template; the board stays empty");
            return;
        }
        textoGamesType[] table = ManagerTextosGames.textoGames;
        list = new List<int>(table.Length);
        for (int row = 1; row < table.Length; row++) list.Add(row);

        ManagerIconosMoreGames? icons = ManagerTextosGames.iconosManagerIconosMoreGames;
        int sinIcono = 0;
        for (int i = 0; i < numFilas; i++)
        {
            for (int j = 0; j < numColumnas; j++)
            {
                SceneObject tile = Runtime.Instantiate(cuadroPlantilla);
                tile.Transform.SetParent(Transform, worldPositionStays: true);
                tile.Transform.LocalScale = System.Numerics.Vector3.One;
                tile.Name = "cuadros_" + i + "x" + j;
                if (!tile.ActiveSelf) tile.SetActive(true);
                cuadros.Add(tile);

                int d = GetUniqueRandom();
                textoGamesType row = table[d];
                Text? caption = tile.GetComponentInChildren<Text>(includeInactive: true);
                if (caption is not null) caption.Content = row.name ?? "";

                // A short icon list leaves the tile on the template's picture rather than stopping the board.
                Sprite? icon = icons?.Icono(d);
                if (icon is null) sinIcono++;
                else if (tile.GetComponent<Image>() is { } image) image.Sprite = icon;

                if (tile.GetComponent<OpenURL>() is { } link)
                {
                    link.URL_ANDROID = row.androidURL;
                    link.URL_IOS = row.appleURL;
                    link.URL_WEBGL = row.webURL;
                }
            }
        }
        if (sinIcono > 0)
            Log.Write($"more-games board: {sinIcono} of {cuadros.Count} tiles have no icon; the icon list holds " +
                      $"{icons?.iconos.Length ?? 0} for {table.Length - 1} titles");
    }

    /// <summary>A title row not yet on the board.</summary>
    private int GetUniqueRandom()
    {
        int k = Runtime.Random.Range(0, list.Count);
        int value = list[k];
        list.RemoveAt(k);
        return value;
    }
}
