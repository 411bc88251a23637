using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Two bar charts of a finished analytics run, side by side in this object's rectangle: the heroes' win rates
/// (left) and the teams' win rates (right), each bar a percentage of 0–100 with its label, at most
/// <see cref="MaxBars"/> bars per chart, highest first; a chart that leaves some out says so in its title ("16 of 21").
/// </summary>
public sealed class AnalyticChart : Behaviour
{
    /// <summary>Bars per chart; the rest are left out (the report holds them all).</summary>
    public int MaxBars = 16;
    public Color HeroColor = new(0.35f, 0.65f, 0.95f, 1f);
    public Color TeamColor = new(0.95f, 0.6f, 0.3f, 1f);
    public float FontSize = 14;

    private readonly List<SceneObject> bars = new();

    /// <summary>Replaces the bars with those of <paramref name="run"/>.</summary>
    public void Show(AnalyticResult run)
    {
        foreach (var b in bars)
        {
            b.Destroy();
        }

        bars.Clear();
        Shown.Clear();
        var heroes = run.Heroes.Select(h => (h.key, h.winRate)).OrderByDescending(p => p.winRate).Take(MaxBars).ToList();
        var teams = run.Teams.Select(t => (t.code, t.WinPercent)).OrderByDescending(p => p.Item2).Take(MaxBars).ToList();
        Column(Title("Hero win rate %", heroes.Count, run.Heroes.Count), heroes, 0f, HeroColor);
        Column(Title("Team win rate %", teams.Count, run.Teams.Count), teams, 0.5f, TeamColor);
    }

    /// <summary>A chart's title; when bars were left out, how many of all are shown (the report holds every one).</summary>
    public static string Title(string name, int shown, int all) => shown < all ? $"{name} ({shown} of {all})" : name;

    /// <summary>The bars currently shown, as (label, rate) in drawing order: heroes, then teams.</summary>
    public List<(string Label, float Rate)> Shown { get; } = new();

    private void Column(string title, List<(string Label, float Rate)> rows, float left, Color color)
    {
        float rowHeight = 1f / (MaxBars + 1);
        Add(title, left, 1f - rowHeight, left + 0.5f, 1f, null, Color.white);
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, rate) = rows[i];
            Shown.Add((label, rate));
            float top = 1f - rowHeight * (i + 1), bottom = top - rowHeight * 0.85f;
            Add(label, left, bottom, left + 0.17f, top, null, Color.white);
            float width = 0.26f * Math.Clamp(rate, 0f, 100f) / 100f;
            Add("", left + 0.18f, bottom, left + 0.18f + width, top, color, color);
            Add(AnalyticFormat.F(rate), left + 0.19f + width, bottom, left + 0.49f, top, null, Color.white);
        }
    }

    private void Add(string text, float x0, float y0, float x1, float y1, Color? fill, Color textColor)
    {
        var o = new SceneObject("Bar");
        o.transform.SetParent(transform, false);
        var r = o.Add<RectLayout>();
        r.anchorMin = new Vector2(x0, y0);
        r.anchorMax = new Vector2(x1, y1);
        r.sizeDelta = Vector2.zero;
        if (fill is { } c)
        {
            o.Add<Image>().color = c;
        }
        else
        {
            var t = o.Add<Text>();
            t.text = text;
            t.fontSize = FontSize;
            t.color = textColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        bars.Add(o);
    }
}
