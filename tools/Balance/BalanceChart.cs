using ScottPlot;

namespace HoleTown.Tools.Balance;

/// <summary>
/// The balance chart: per stage, the median tries to clear as bars with the worst seed as a mark above them
/// (left axis), and the median share of time left on the clearing try as a line (right axis).
/// </summary>
internal static class BalanceChart
{
    public static void Write(string path, IReadOnlyList<StageSummary> stages, int seeds)
    {
        var plot = new Plot();
        plot.Font.Set("DejaVu Sans");   // the sans face where it is installed; the default face otherwise
        double[] x = Enumerable.Range(0, stages.Count).Select(i => (double)i).ToArray();

        var bars = plot.Add.Bars(x, stages.Select(s => (double)s.MedianTries).ToArray());
        bars.Color = Colors.SteelBlue;
        bars.LegendText = "tries to clear, median";
        var worst = plot.Add.ScatterPoints(x, stages.Select(s => (double)s.WorstTries).ToArray());
        worst.Color = Colors.DarkBlue;
        worst.MarkerShape = MarkerShape.FilledTriangleDown;
        worst.MarkerSize = 9;
        worst.LegendText = "tries, worst seed";

        var left = plot.Add.Scatter(x, stages.Select(s => (double)(s.MedianTimeLeftShare * 100f)).ToArray());
        left.Color = Colors.DarkOrange;
        left.LineWidth = 2;
        left.MarkerSize = 7;
        left.LegendText = "time left on the clearing try, median %";
        left.Axes.YAxis = plot.Axes.Right;

        plot.Axes.Bottom.SetTicks(x, stages.Select(s => s.Stage).ToArray());
        plot.Axes.Left.Label.Text = "tries";
        plot.Axes.Right.Label.Text = "time left (%)";
        plot.Axes.SetLimitsY(0, Math.Max(4, stages.Max(s => s.WorstTries) + 1), plot.Axes.Left);
        plot.Axes.SetLimitsY(0, 100, plot.Axes.Right);
        plot.Title($"Campaign from a fresh save, player model, {seeds} seeds");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1000, 520);
    }
}
