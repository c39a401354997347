using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>
/// Fills the statistics page from the round history each time the page comes up (and when a round is added
/// while it is up): rounds played, best, average, lines cleared, the best on each floor and the chart of the
/// last rounds with the best marked. With no round yet it shows its message instead of the numbers.
/// </summary>
public sealed class StatsBoard : RoundHistoryView
{
    /// <summary>Shown once there is a round; hidden, with <see cref="empty"/> shown, before.</summary>
    public SceneObject? content;
    public SceneObject? empty;

    public Text? rounds;
    public Text? best;
    public Text? average;
    public Text? lines;

    /// <summary>The best on floor 1, 2 ... in floor order.</summary>
    public Text[] floorBest = [];

    public Text? chartHeading;
    public ScoreChart? chart;

    /// <summary>The best line's label, moved to the line's height.</summary>
    public RectTransform? bestMark;
    public Text? bestMarkText;

    private readonly int[] _scores = new int[ScoreChart.MaxBars];
    private readonly Dictionary<Text, float> _sizes = new();
    protected override void Show(GameTexts t)
    {
        RoundHistorySnapshot s = history?.Current ?? RoundHistorySnapshot.Empty;
        bool any = s.RoundsPlayed > 0;
        content?.SetActive(any);
        empty?.SetActive(!any);
        if (!any) return;

        Put(rounds, t.Count(s.RoundsPlayed));
        Put(best, t.Count(s.Best));
        Put(average, t.Mean(s.AverageScore));
        Put(lines, t.Count(s.LinesCleared));
        for (int i = 0; i < floorBest.Length; i++)
        {
            FloorRecord? f = s.OnFloor(i + 1);
            Put(floorBest[i], f is { } r ? t.Count(r.Best) : t[TextId.StatsNotPlayed]);
        }

        int n = s.LastScores(ScoreChart.MaxBars, _scores);
        Put(chartHeading, StatsTexts.ChartHeading(t, n));
        if (chart is null) return;
        chart.SetScores(_scores.AsSpan(0, n), s.Best);
        if (bestMark is not null)
        {
            // The label sits on the line, at the right, so it never hides the newest bars' tops more than the line does.
            float h = chart.BestHeight;
            bestMark.AnchorMin = new Vector2(1f, h);
            bestMark.AnchorMax = new Vector2(1f, h);
        }
        Put(bestMarkText, StatsTexts.ChartBest(t, s.Best));
    }

    // Each text keeps the size it was built with as its largest, and shrinks to stay in its box.
    private void Put(Text? t, string value)
    {
        if (t is null) return;
        if (!_sizes.TryGetValue(t, out float size)) _sizes[t] = size = t.FontSize;
        t.Content = value;
        AjusteTexto.Ajustar(t, size);
    }
}
