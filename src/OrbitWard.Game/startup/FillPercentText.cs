using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Shows a bar's fill as a whole percentage; the text is rebuilt only when the number changes.</summary>
public sealed class FillPercentText : Behaviour
{
    public Image? fill;
    public Label? text;

    private static readonly string[] texts = BuildTexts();
    private int shown = -1;

    protected override void Update()
    {
        if (fill is null || text is null) return;
        var percent = (int)MathF.Floor(fill.FillAmount * 100f + 0.0001f);
        if (percent == shown) return;
        shown = percent;
        text.Text = texts[Math.Clamp(percent, 0, 100)];
    }

    private static string[] BuildTexts()
    {
        var all = new string[101];
        for (var i = 0; i <= 100; i++) all[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return all;
    }
}
