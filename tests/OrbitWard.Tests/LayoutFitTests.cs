using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard.Tests;

/// <summary>
/// No text of any screen is cut or spills out of its box, in any language, in the smallest window and at fullscreen:
/// every label (hidden ones too: panels, pop-ups, pages) is laid out as the window lays it out, with the shipped
/// fonts' own widths, and must fit without breaking a word.
/// </summary>
public sealed class LayoutFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var code in Languages.Select(l => l.Code).Append(Pseudo))
        {
            data.Add(code, 405, 720);
            data.Add(code, 1920, 1080);
        }
        return data;
    }

    // Texts a label shows at other moments than the one checked: each is checked in that label's box too.
    private static readonly Dictionary<string, Func<string[]>> Alternatives = new()
    {
        ["pausedTitle"] = () => [T("pause.title"), T("pause.runningTitle")],
        ["pausedHint"] = () => [T("pause.hint"), T("pause.runningHint")],
        [nameof(SelextionManager.pricetext)] = () => [T("selection.owned"), T("selection.notForSale"), "12,500"],
        ["livesGainedPopup"] = () => [T("game.oneLife"), T("game.lifeGain", 2)],
        [nameof(GameSceneController.livesText)] = () => [T("game.lives") + "7"],
        ["tipText"] = () => LoadingScene.TipKeys.Select(T).ToArray(),
        ["screenNoteText"] = () => [T("note.noBrowser")],
        [nameof(SelextionManager.notenoughText)] = () => [T("selection.missingOne"), T("selection.missing", 12_345)],
        ["tutorialText"] = () => [T("game.hint"), T("game.hintKeys"), T("game.hintPad")],
        ["musicVolumeText"] = () => [T("sound.percent", 100)],
        ["effectsVolumeText"] = () => [T("sound.percent", 100)],
        ["statsTimePlayedValue"] = () => [Duration(999 * 3600 + 59 * 60 + 59)],
        ["statsRocksValue"] = () => [Number(2_000_000_000)],
        ["coinsText"] = () => ["+" + Number(99_999) + " \u00B7 " + Number(1_999_999)],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_every_screen_fits_its_box(string language, int width, int height)
    {
        var settings = $$"""{ "ads": { "fillRate": 0 }, "ui": { "language": "{{language}}" } }""";
        using var flow = new MenuFlow(settingsJson: settings);
        var engine = flow.Game.Engine;
        engine.Screen.Resize(width, height);
        var problems = new List<string>();
        flow.ReachScene(GameSettings.GAME_SCENE);
        Assert.Equal(language, Current);
        Check(engine, "MainMenu", problems);

        flow.Game.Engine.Scenes.LoadNow(PlanetSelectionScene.Name);
        flow.Host.RunFrame();
        Check(engine, "PlanetSelection", problems);
        flow.Game.Engine.Scenes.LoadNow(LoadingScene.Name);
        flow.Host.RunFrame();
        Check(engine, "Loading", problems);
        flow.Game.Engine.Scenes.LoadNow(GameScene.Name);
        flow.Host.RunFrame();
        Check(engine, "GameScene", problems);

        Assert.True(problems.Count == 0, $"{language} at {width}×{height}:\n" + string.Join("\n", problems));
    }

    private static void Check(GameEngine engine, string scene, List<string> problems)
    {
        var layout = new TextLayout();
        var checkedCount = 0;
        var scale = engine.Screen.Picture.Width / Canvas.ReferenceWidth;
        foreach (var canvas in engine.FindAll<Canvas>())
            foreach (var label in canvas.GetComponentsInChildren<Label>(includeInactive: true))
            {
                var texts = new List<string> { label.Text };
                if (Alternatives.TryGetValue(label.Name, out var more)) texts.AddRange(more());
                var rect = label.Rect.WindowRect;
                foreach (var text in texts.Distinct())
                {
                    if (string.IsNullOrEmpty(text)) continue;
                    var saved = label.Text;
                    label.Text = text;
                    var drawn = layout.Run(label, rect, scale, TtfAdvances.Shipped);
                    label.Text = saved;
                    checkedCount++;
                    if (!drawn) problems.Add($"{scene} {label.Name}: \"{text}\" is too small to draw");
                    else if (!layout.Fits) problems.Add($"{scene} {label.Name}: \"{text}\" overflows its box even at half size");
                    else if (layout.BrokeWord) problems.Add($"{scene} {label.Name}: \"{text}\" breaks a word to fit");
                }
            }
        // Every screen has texts: a scene whose canvas was not found would pass for nothing.
        Assert.True(checkedCount >= 5, $"{scene}: only {checkedCount} texts checked");
    }
}
