using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>The passage into a game: the chosen planet spinning over a progress bar while the game scene loads.</summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;

    public static readonly string[] Tips =
    [
        "Tap rocks before they reach your planet.",
        "The hourglass slows time down for a while.",
        "The star doubles every rock's points.",
        "Coins buy new planets to defend.",
    ];

    /// <summary>The tips' texts, by key, in the order of <see cref="Tips"/> (their English).</summary>
    public static readonly string[] TipKeys = ["loading.tip1", "loading.tip2", "loading.tip3", "loading.tip4"];

    public static void Build(SceneBuild scene)
    {
        MenuLook.SpaceCamera(scene);
        var planet = GamePlanets.Build(Math.Clamp(SelextionManager.planet, 0, PlanetLooks.Count - 1));
        planet.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        planet.SetActive(true);

        var loading = new SceneObject(nameof(Loading)).AddComponent<Loading>();
        var canvas = Ui.CreateCanvas("Canvas");
        MenuLook.Title(canvas, "loadingTitle", T("loading.title"), 110, new Vector2(0, -220));
        var index = Math.Clamp(SelextionManager.planet, 0, PlanetLooks.Count - 1);
        Ui.CreateLabel(canvas, "planetNameText", T("loading.defending", PlanetLooks.Names[index]), 50, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -375), new Vector2(900, 70));

        loading.fillImag = Ui.CreateProgressBar(canvas, nameof(Loading.fillImag), out var track, color: MenuLook.Gold);
        // Above the medium banner, which stands in the bottom-right corner while the game loads.
        track.Place(Anchor.Bottom, new Vector2(0, 700), new Vector2(820, 64));
        var percent = Ui.CreateLabel(canvas, "percentText", "0%", 54, MenuLook.Gold, bold: true).Place(Anchor.Bottom, new Vector2(0, 790), new Vector2(400, 80));
        var shows = canvas.SceneObject.AddComponent<FillPercentText>();
        shows.fill = loading.fillImag;
        shows.text = percent;

        // A new tip each game, without drawing on the game's random numbers.
        var tip = T(TipKeys[(int)((uint)SaveSystemManager.GetNumberOfGamesPlayed() % TipKeys.Length)]);
        Ui.CreateLabel(canvas, "tipText", tip, 42, Ui.Theme.Text)
            .Place(Anchor.Bottom, new Vector2(0, 560), new Vector2(900, 120));
    }
}
