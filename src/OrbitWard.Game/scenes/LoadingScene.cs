using System.Numerics;
using OrbitWard.Engine;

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

    public static void Build(SceneBuild scene)
    {
        MenuLook.SpaceCamera(scene);
        var planet = GamePlanets.Build(Math.Clamp(SelextionManager.planet, 0, PlanetLooks.Count - 1));
        planet.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        planet.SetActive(true);

        var loading = new SceneObject(nameof(Loading)).AddComponent<Loading>();
        var canvas = Ui.CreateCanvas("Canvas");
        MenuLook.Title(canvas, "loadingTitle", "GET READY", 110, new Vector2(0, -220));
        var index = Math.Clamp(SelextionManager.planet, 0, PlanetLooks.Count - 1);
        Ui.CreateLabel(canvas, "planetNameText", "Defending " + PlanetLooks.Names[index], 50, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -375), new Vector2(900, 70));

        loading.fillImag = Ui.CreateProgressBar(canvas, nameof(Loading.fillImag), out var track, color: MenuLook.Gold);
        // Above the medium banner, which stands in the bottom-right corner while the game loads.
        track.Place(Anchor.Bottom, new Vector2(0, 700), new Vector2(820, 64));
        var percent = Ui.CreateLabel(canvas, "percentText", "0%", 54, MenuLook.Gold, bold: true).Place(Anchor.Bottom, new Vector2(0, 790), new Vector2(400, 80));
        var shows = canvas.SceneObject.AddComponent<FillPercentText>();
        shows.fill = loading.fillImag;
        shows.text = percent;

        // A new tip each game, without drawing on the game's random numbers.
        var tip = Tips[(int)((uint)SaveSystemManager.GetNumberOfGamesPlayed() % Tips.Length)];
        Ui.CreateLabel(canvas, "tipText", tip, 42, Ui.Theme.Text)
            .Place(Anchor.Bottom, new Vector2(0, 560), new Vector2(900, 120));
    }
}
