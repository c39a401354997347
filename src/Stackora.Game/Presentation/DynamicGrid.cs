using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Sizes the cells of the grid layout beside it so that <see cref="col"/> by <see cref="row"/> cells fill its
/// rectangle, less a 135-unit border. Done once, before the first frame. No columns or no rows: no cells to see.
/// </summary>
public sealed class DynamicGrid : Behaviour
{
    public const float Border = 135f;

    public int col;
    public int row;

    protected override void Start()
    {
        GridLayoutGroup? grid = SceneObject.GetComponent<GridLayoutGroup>();
        if (grid is null) return;
        Rect r = Ui.RectOf(SceneObject).Rect;
        grid.CellSize = new Vector2(Cell(r.Width, col), Cell(r.Height, row));
    }

    private static float Cell(float length, int count) => count <= 0 ? 0f : MathF.Max(0f, (length - Border) / count);
}
