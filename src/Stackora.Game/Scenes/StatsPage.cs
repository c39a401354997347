using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>
/// The statistics page "Stats": four numbers (rounds, best, average, lines), the best on each floor and a chart of
/// the last rounds, or a message while there is no round yet; and its button on the menu. Laid out in a column
/// 1080 units wide from the top, so it fits the reference screen and every wider one.
/// </summary>
internal static class StatsPage
{
    public const string PanelName = "PanelEstadisticas";
    public const string MenuButtonName = "BotonEstadisticas";
    public const string BackButtonName = "BotonVolverEstadisticas";
    public const string ContentName = "Cifras";
    public const string EmptyName = "SinPartidas";
    public const string ChartName = "Grafica";
    public const string RoundsName = "Partidas";
    public const string BestName = "Mejor";
    public const string AverageName = "Media";
    public const string LinesName = "Lineas";
    public const string FloorBestName = "MejorPiso";
    public const string ChartHeadingName = "TituloGrafica";
    public const string BestMarkName = "MarcaMejor";

    private static readonly Color Tile = new(1f, 1f, 1f, 0.08f);
    private static readonly Color Caption = new(1f, 1f, 1f, 0.7f);
    private static readonly Color BestGold = new(1f, 0.72f, 0.2f);

    // Sizes of the texts: the smallest stays readable on a window a quarter of the default one.
    private const float CaptionSize = 50f;
    private const float ValueSize = 112f;

    public static CPanel Build(SceneKit kit, Transform root, KeyboardShortcuts keys)
    {
        // The title stands between the back button and the right edge's mirror of it, so a longer one shrinks rather
        // than runs under it.
        CPanel panel = Widgets.FullPage(kit, root, PanelName, PanelSide.Right, holdGameTime: false, BackButtonName, keys.Home,
            TextId.StatsTitle, 740f);
        SceneObject o = panel.SceneObject;

        var board = o.AddComponent<StatsBoard>();
        RectTransform content = Widgets.Stretched(kit, ContentName, o.Transform);
        board.content = content.SceneObject;
        Transform c = content.Transform;

        board.rounds = Number(kit, c, RoundsName, TextId.StatsRounds, new Vector2(-255f, -210f));
        board.best = Number(kit, c, BestName, TextId.StatsBest, new Vector2(255f, -210f));
        board.average = Number(kit, c, AverageName, TextId.StatsAverage, new Vector2(-255f, -464f));
        board.lines = Number(kit, c, LinesName, TextId.StatsLines, new Vector2(255f, -464f));
        board.floorBest = Floors(kit, c, -718f);
        BuildChart(kit, c, board, -1096f);

        board.empty = BuildEmpty(kit, o.Transform).SceneObject;
        return panel;
    }

    // Over the last button of the menu's bottom row (two steps of 196 right of the middle), low enough under the top
    // edge that the settings button mirroring it leaves the version in the corner above it free.
    internal const float MenuButtonX = 392f;
    internal const float MenuButtonY = -160f;

    /// <summary>
    /// The menu's button to the page, a round one like the row's, at the top right of the menu's 1080 units: in the
    /// corner on a phone, beside the title on a wide window rather than far off at its edge.
    /// </summary>
    public static Button MenuButton(SceneKit kit, Transform header, KeyboardShortcuts keys) =>
        Widgets.RoundButton(kit, header, MenuButtonName, Widgets.Top, new Vector2(MenuButtonX, MenuButtonY), 140f,
            Widgets.CardWhite, UiIcon.Chart, Pages.Teal, keys.Stats, caption: TextId.MenuStats);

    private static Text Number(SceneKit kit, Transform parent, string name, TextId caption, Vector2 topCentre)
    {
        var size = new Vector2(490f, 230f);
        RectTransform tile = Widgets.Element(kit, name + "Marco", parent, Widgets.Top, topCentre, size, pivot: Widgets.Top);
        Widgets.Graphic(tile, UiArt.Panel(size.X, size.Y, 40f, Tile), Color.White, raycast: false);
        Widgets.Label(kit, name + "Etiqueta", tile.Transform, caption, CaptionSize, Caption, Widgets.Top, new Vector2(0f, -20f),
            new Vector2(size.X - 40f, 62f), bold: true, pivot: Widgets.Top).SceneObject.AddComponent<FitTextOnShow>();
        return Widgets.Label(kit, name, tile.Transform, "0", ValueSize, Color.White, Widgets.Bottom, new Vector2(0f, 16f),
            new Vector2(size.X - 30f, 136f), bold: true, pivot: Widgets.Bottom);
    }

    private static Text[] Floors(SceneKit kit, Transform parent, float top)
    {
        var size = new Vector2(1004f, 352f);
        RectTransform box = Widgets.Element(kit, "Pisos", parent, Widgets.Top, new Vector2(0f, top), size, pivot: Widgets.Top);
        Widgets.Graphic(box, UiArt.Panel(size.X, size.Y, 40f, Tile), Color.White, raycast: false);
        Widgets.Label(kit, "PisosEtiqueta", box.Transform, TextId.StatsPerFloor, CaptionSize, Caption, Widgets.Top, new Vector2(0f, -20f),
            new Vector2(size.X - 40f, 62f), bold: true, pivot: Widgets.Top).SceneObject.AddComponent<FitTextOnShow>();
        var best = new Text[FloorLooks.Count];
        const float step = 192f;
        for (int i = 0; i < best.Length; i++)
        {
            float x = (i - (best.Length - 1) * 0.5f) * step;
            RectTransform pic = Widgets.Element(kit, "Piso" + (i + 1), box.Transform, Widgets.Top, new Vector2(x, -88f),
                new Vector2(150f, 150f), pivot: Widgets.Top);
            Widgets.Graphic(pic, new Sprite(UiArt.FloorPicture(i + 1)), Color.White, raycast: false).PreserveAspect = true;
            best[i] = Widgets.Label(kit, FloorBestName + (i + 1), box.Transform, GameTexts.Of(kit.Runtime)[TextId.StatsNotPlayed], 80f, Color.White, Widgets.Top,
                new Vector2(x, -238f), new Vector2(step - 8f, 96f), bold: true, pivot: Widgets.Top);
        }
        return best;
    }

    private static void BuildChart(SceneKit kit, Transform parent, StatsBoard board, float top)
    {
        var size = new Vector2(1004f, 640f);
        RectTransform box = Widgets.Element(kit, "GraficaMarco", parent, Widgets.Top, new Vector2(0f, top), size, pivot: Widgets.Top);
        Widgets.Graphic(box, UiArt.Panel(size.X, size.Y, 40f, Tile), Color.White, raycast: false);
        Text heading = Widgets.Label(kit, ChartHeadingName, box.Transform, StatsTexts.ChartHeading(GameTexts.Of(kit.Runtime), ScoreChart.MaxBars), CaptionSize, Caption,
            new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(size.X - 80f, 62f), bold: true, pivot: new Vector2(0f, 1f));
        heading.Alignment = TextAnchor.MiddleLeft;
        board.chartHeading = heading;

        RectTransform area = Widgets.Element(kit, ChartName, box.Transform, Widgets.Bottom, new Vector2(0f, 40f),
            new Vector2(size.X - 80f, size.Y - 150f), pivot: Widgets.Bottom);
        var chart = area.SceneObject.AddComponent<ScoreChart>();
        chart.RaycastTarget = false;
        chart.bestColor = BestGold;
        board.chart = chart;

        // The best's label stands on its line at the right; the page moves it to the line's height.
        RectTransform mark = Widgets.Element(kit, BestMarkName, area.Transform, new Vector2(1f, 1f), new Vector2(0f, 6f),
            new Vector2(440f, 56f), pivot: new Vector2(1f, 0f));
        Text label = mark.SceneObject.AddComponent<Text>();
        label.FontSize = 48f;
        label.Bold = true;
        label.Color = BestGold;
        label.Alignment = TextAnchor.LowerRight;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        board.bestMark = mark;
        board.bestMarkText = label;
    }

    private static RectTransform BuildEmpty(SceneKit kit, Transform parent)
    {
        RectTransform empty = Widgets.Stretched(kit, EmptyName, parent, active: false);
        RectTransform icon = Widgets.Element(kit, "Icono", empty.Transform, Widgets.Centre, new Vector2(0f, 260f), new Vector2(300f, 300f));
        Widgets.Graphic(icon, UiArt.Icon(UiIcon.Chart), new Color(1f, 1f, 1f, 0.35f), raycast: false);
        Widgets.Label(kit, "Mensaje", empty.Transform, TextId.StatsEmpty, 100f, Color.White, Widgets.Centre, new Vector2(0f, 20f),
            new Vector2(1000f, 130f), bold: true).SceneObject.AddComponent<FitTextOnShow>();
        Text hint = Widgets.Label(kit, "Pista", empty.Transform, TextId.StatsEmptyHint, 56f, Caption, Widgets.Centre, new Vector2(0f, -140f),
            new Vector2(860f, 160f), fit: false);
        hint.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return empty;
    }
}
