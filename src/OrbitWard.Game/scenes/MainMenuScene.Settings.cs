/*
 * Builds the settings part of the main menu as one hidden tree: a panel with the first card, and
 * under the same panel five further cards that its buttons open. BuildSettings makes the first
 * card, attaches a SettingsPages component to the canvas and then calls one builder per page. The
 * builders only lay out controls, hook them to SettingsPages or GameSceneController methods and
 * store the references in those two objects' fields. Starting values such as switch states,
 * volumes and zeros are fixed here rather than read from the saved settings; the language page
 * alone looks up the current choice.
 */
using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>The main menu's settings: the first page (sound switch, contact, games played) and the pages it opens.</summary>
public static partial class MainMenuScene
{
    /// <summary>Every settings card has this size, so a page lies exactly over the first page.</summary>
    public static readonly Vector2 SettingsCardSize = new(900, 1360);
    private static readonly Color RowColor = new(0, 0, 0, 0.22f);

    /// <summary>
    /// Fills the settings fields of the controller and leaves the whole panel switched off. Most
    /// objects are named after the controller member that holds them, so renaming such a member
    /// also renames its object for whatever finds it by name.
    /// </summary>
    private static void BuildSettings(Canvas canvas, GameSceneController ui)
    {
        var root = Ui.CreateRect(canvas, nameof(GameSceneController.settingsPanel));
        ui.settingsPanel = new CustomUIPanel { panelContainer = root };
        var (_, card) = MenuLook.Dialog(root, "settingsDim", SettingsCardSize);
        MenuLook.Title(card, "settingsTitle", T("settings.title"), 96, new Vector2(0, -50), 800);
        Ui.CreateIconButton(card, nameof(GameSceneController.UIButton_GoToMainMenuPanel), Sprites.Close, ui.UIButton_GoToMainMenuPanel, ButtonStyle.Danger, size: 110)
            .Place(Anchor.TopRight, new Vector2(30, 30), new Vector2(110, 110));

        var musicRow = Row(card, "musicRow", -200, 170);
        // The music state silences every sound, not only the music: the switch says so.
        Ui.CreateIcon(musicRow, "musicIcon", Sprites.SoundOn, Ui.Theme.Accent, 80).Place(Anchor.Left, new Vector2(34, 0), new Vector2(80, 80));
        // The callback drops the new value and calls the controller without it, so
        // UIToggle_SetMusicState has to work out the state for itself.
        ui.musicToggle = Ui.CreateToggle(musicRow, nameof(GameSceneController.musicToggle), T("settings.sound"), true, _ => ui.UIToggle_SetMusicState())
            .Place(Anchor.Right, new Vector2(-24, 0), new Vector2(620, 140));
        // The switch is a setting like the others: kept at once, not at the next save.
        ui.musicToggle.OnValueChanged.AddListener(_ => canvas.Engine.Store.Save());
        ui.musicToggle.Primary = true;

        var contact = Row(card, nameof(GameSceneController.contactUsHolder), -390, 210);
        // The controller gets the whole row as well as the text inside it, which starts empty
        // here.
        ui.contactUsHolder = contact.Rect;
        Ui.CreateLabel(contact, "contactUsCaption", T("settings.contact"), 36, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -22), new Vector2(760, 50));
        ui.contactUsText = Ui.CreateLabel(contact, nameof(GameSceneController.contactUsText), "", 44, Ui.Theme.Text, bold: true)
            .Place(Anchor.Bottom, new Vector2(0, 36), new Vector2(760, 80));

        var played = Row(card, nameof(GameSceneController.numberOfGamesPlayedHolder), -620, 210);
        ui.numberOfGamesPlayedHolder = played.Rect;
        Ui.CreateLabel(played, "numberOfGamesPlayedCaption", T("settings.gamesPlayed"), 36, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -22), new Vector2(760, 50));
        ui.numberOfGamesPlayedText = Ui.CreateLabel(played, nameof(GameSceneController.numberOfGamesPlayedText), " 0", 84, MenuLook.Gold, bold: true)
            .Place(Anchor.Bottom, new Vector2(0, 22), new Vector2(760, 110));

        var pages = canvas.SceneObject.AddComponent<SettingsPages>();
        // The first page is the entire panel, not just its card: the other pages are built under
        // this root, so switching it off hides them too.
        pages.firstPage = root.SceneObject;
        ui.settingsPages = pages;
        // Two a row; the last, alone, spans the row.
        string[] captions = ["settings.page.sound", "settings.page.controls", "settings.page.display", "settings.page.language", "settings.page.statistics"];
        // Captions pair with SettingsPages.Order by position. A page added to Order needs a
        // caption at the same index, or the lookup runs past the array, and a slot in the page
        // assignments below.
        for (var i = 0; i < SettingsPages.Order.Length; i++)
        {
            // A local per turn of the loop, so each button's lambda opens its own page; capturing
            // i instead would leave every button with its final value.
            var page = SettingsPages.Order[i];
            // Only an odd count leaves a last button alone. With five pages, i = 4 is last and
            // even, so it sits at x 0, y -860 - 2 * 140 = -1140, 800 wide; the pairs above are 390
            // wide at -205 and 205, which fills the same 800 with a gap of 20.
            var alone = i == SettingsPages.Order.Length - 1 && i % 2 == 0;
            var x = alone ? 0 : (i % 2 == 0 ? -205 : 205);
            // The controls page keeps the name its own tests and scripts press it by.
            var name = page == SettingsPages.Controls ? nameof(GameSceneController.UIButton_GoToControls) : page + "Button";
            var button = Ui.CreateButton(card, name, T(captions[i]), () => pages.UIButton_OpenPage(page), ButtonStyle.Secondary)
                .Place(Anchor.Top, new Vector2(x, -860 - i / 2 * 140), new Vector2(alone ? 800 : 390, 120));
            // Relies on the button having a child named "Text" that carries a Label; without
            // either this throws while the scene is built.
            button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.FontSize = 46;
        }

        Ui.CreateLabel(card, "versionText", T("settings.version"), 32, Ui.Theme.TextMuted)
            .Place(Anchor.Bottom, new Vector2(0, 40), new Vector2(800, 50));

        // Same order as the captions above: sound, controls, display, language, statistics. The
        // slots are written by index, so the collection must already hold five.
        pages.pages[0] = BuildSoundPage(root, pages);
        pages.pages[1] = ControlsPage.Build(root, ui);
        pages.pages[2] = BuildDisplayPage(root, pages);
        pages.pages[3] = BuildLanguagePage(root, pages, canvas.Engine);
        pages.pages[4] = BuildStatisticsPage(root, pages);
        // Pages go off one by one before the panel does, so that switching the panel on again
        // shows the first card alone. An empty slot is skipped.
        foreach (var page in pages.pages) page?.SetActive(false);
        root.SceneObject.SetActive(false);
    }

    /// <summary>A page over the first page: its own dim, a card of the same size, a title and a close button.</summary>
    private static (SceneObject Page, Image Card) Page(Component root, string name, string title, SettingsPages pages)
    {
        // The dim's object stands for the page: it is what BuildSettings switches off, while the
        // builders put their controls on the card.
        var (dim, card) = MenuLook.Dialog(root, name, SettingsCardSize);
        MenuLook.Title(card, name + "Title", title, 96, new Vector2(0, -50), 720);
        Ui.CreateIconButton(card, "closePageButton", Sprites.Close, pages.UIButton_ClosePage, ButtonStyle.Danger, size: 110)
            .Place(Anchor.TopRight, new Vector2(30, 30), new Vector2(110, 110));
        return (dim.SceneObject, card);
    }

    /// <summary>
    /// The y is the offset of the row from the card's top, negative downwards. The next row starts
    /// at y minus height minus the gap: -200 - 170 - 20 = -390, then -390 - 210 - 20 = -620.
    /// </summary>
    private static Image Row(Component card, string name, float y, float height) =>
        Ui.CreatePanel(card, name, RowColor, radius: 40, shadow: false).Place(Anchor.Top, new Vector2(0, y), new Vector2(800, height));

    private static SceneObject BuildSoundPage(Component root, SettingsPages pages)
    {
        var (page, card) = Page(root, SettingsPages.Sound, T("sound.title"), pages);
        (pages.musicSlider, pages.musicValue) = VolumeRow(card, "music", T("sound.music"), -200, pages.OnMusicVolume, pages.OnMusicVolumeKept);
        (pages.effectsSlider, pages.effectsValue) = VolumeRow(card, "effects", T("sound.effects"), -460, pages.OnEffectsVolume, pages.OnEffectsVolumeKept);
        // Keys and pads open a page on its first setting.
        pages.musicSlider.Primary = true;
        pages.soundOffNote = Ui.CreateLabel(card, "soundOffNote", T("sound.off"), 40, Ui.Theme.TextMuted)
            .Place(Anchor.Top, new Vector2(0, -730), new Vector2(780, 160));
        return page;
    }

    /// <summary>
    /// Wires two separate events: changed follows the slider's value, kept runs when a value is
    /// committed. The slider and its label go back to the caller, which stores them for
    /// SettingsPages.
    /// </summary>
    private static (Slider, Label) VolumeRow(Component card, string name, string caption, float y, Action<float> changed, Action<float> kept)
    {
        var row = Row(card, name + "Row", y, 230);
        Ui.CreateLabel(row, name + "Caption", caption, 48, Ui.Theme.Text, TextAlignment.MiddleLeft, bold: true)
            .Place(Anchor.TopLeft, new Vector2(40, -20), new Vector2(480, 70));
        var value = Ui.CreateLabel(row, name + "VolumeText", "", 46, MenuLook.Gold, TextAlignment.MiddleRight, bold: true)
            .Place(Anchor.TopRight, new Vector2(-40, -20), new Vector2(220, 70));
        // Starts at the default volume on a 0 to 100 scale, with an empty value label, whatever
        // volume is saved.
        var slider = Ui.CreateSlider(row, name + "VolumeSlider", 0, 100, PlayerSettings.DefaultVolume, changed)
            .Place(Anchor.Bottom, new Vector2(0, 20), new Vector2(740, 110));
        slider.StepSize = PlayerSettings.VolumeStep;
        slider.OnValueCommitted.AddListener(kept);
        return (slider, value);
    }

    /// <summary>
    /// Both switches are created off, whatever the actual screen state; SettingsPages holds the
    /// references through which they can be set.
    /// </summary>
    private static SceneObject BuildDisplayPage(Component root, SettingsPages pages)
    {
        var (page, card) = Page(root, SettingsPages.Display, T("display.title"), pages);
        var full = Row(card, "fullscreenRow", -200, 170);
        pages.fullscreenToggle = Ui.CreateToggle(full, "fullscreenToggle", T("display.fullscreen"), false, pages.OnFullscreen)
            .Place(Anchor.Center, Vector2.Zero, new Vector2(740, 140));
        pages.fullscreenToggle.Primary = true;
        var calm = Row(card, "calmScreenRow", -400, 170);
        pages.calmScreenToggle = Ui.CreateToggle(calm, "calmScreenToggle", T("display.calm"), false, pages.OnCalmScreen)
            .Place(Anchor.Center, Vector2.Zero, new Vector2(740, 140));
        Ui.CreateLabel(card, "calmScreenHint", T("display.calmHint"), 40, Ui.Theme.TextMuted)
            .Place(Anchor.Top, new Vector2(0, -600), new Vector2(780, 200));
        return page;
    }

    /// <summary>
    /// Lists the automatic choice first, then one button per language. The highlight and check mark
    /// are decided once, as the page is built.
    /// </summary>
    private static SceneObject BuildLanguagePage(Component root, SettingsPages pages, GameEngine engine)
    {
        var (page, card) = Page(root, SettingsPages.Language, T("language.title"), pages);
        var chosen = PlayerSettings.ChosenLanguage(engine);
        var desktop = GameText.Known(engine.Settings.GetStringOrNull(PlayerSettings.DesktopLanguageSetting)) ?? English;
        // First throws when nothing matches, so both Known and the English fallback must give a
        // code that is in Languages.
        var desktopName = Languages.First(l => l.Code == desktop).Name;
        var rows = new List<(string Name, string Caption, string? Code)> { ("language_auto", T("language.auto", desktopName), null) };
        foreach (var (code, name) in Languages) rows.Add(("language_" + code, name, code));
        // Nothing here scrolls, so the card's height of 1360 limits the list: the eighth row (i =
        // 7) starts at -1180 and ends at -1300, and a ninth would end at -1440.
        for (var i = 0; i < rows.Count; i++)
        {
            var (name, caption, code) = rows[i];
            // The automatic row has a null code, so it is the marked one when no language has been
            // chosen.
            var isChosen = code == chosen;
            var button = Ui.CreateButton(card, name, caption, () => pages.ChooseLanguage(code), isChosen ? ButtonStyle.Success : ButtonStyle.Secondary, isChosen ? Sprites.Check : null)
                .Place(Anchor.Top, new Vector2(0, -200 - i * 140), new Vector2(760, 120));
            button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.FontSize = 46;
            button.Primary = isChosen;
        }
        return page;
    }

    private static SceneObject BuildStatisticsPage(Component root, SettingsPages pages)
    {
        var (page, card) = Page(root, SettingsPages.Statistics, T("stats.title"), pages);
        var y = -190f;
        // Each call adds a row at the captured y and moves y down by 80, so the order of the calls
        // below is the order on the card. Seven rows take y from -190 to -750.
        Label Stat(string name, string key)
        {
            var row = Row(card, name + "Row", y, 68);
            y -= 80;
            // On a row 800 wide the caption ends at 800 - 280 = 520, just where the value begins;
            // change the two insets together.
            Ui.CreateLabel(row, name + "Caption", T(key), 40, Ui.Theme.Text, TextAlignment.MiddleLeft).Stretch(left: 32, right: 280);
            return Ui.CreateLabel(row, name + "Value", "0", 44, MenuLook.Gold, TextAlignment.MiddleRight, bold: true).Stretch(left: 520, right: 32);
        }
        pages.gamesPlayedValue = Stat("statsGamesPlayed", "stats.gamesPlayed");
        pages.bestValue = Stat("statsBest", "stats.best");
        pages.rocksValue = Stat("statsRocks", "stats.rocks");
        pages.powerUpsValue = Stat("statsPowerUps", "stats.powerUps");
        pages.livesLostValue = Stat("statsLivesLost", "stats.livesLost");
        pages.timePlayedValue = Stat("statsTimePlayed", "stats.timePlayed");
        pages.longestValue = Stat("statsLongest", "stats.longest");

        Ui.CreateLabel(card, "statsPlanetsCaption", T("stats.bestPerPlanet"), 36, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, y - 10), new Vector2(800, 56));
        // Leaves room for the caption, so the planet cells start at -830.
        y -= 80;
        // Indexed by planet from 0, as PlanetLooks.Names is, while the object names below count
        // from 1.
        pages.planetBestValues = new Label?[PlanetLooks.Count];
        for (var i = 0; i < PlanetLooks.Count; i++)
        {
            // Two cells a row through integer division: i = 4 goes left at -830 - 2 * 80 = -990,
            // and i = 5 goes right at the same height.
            var cell = Ui.CreatePanel(card, "statsPlanet" + (i + 1), RowColor, radius: 34, shadow: false)
                .Place(Anchor.Top, new Vector2(i % 2 == 0 ? -205 : 205, y - i / 2 * 80), new Vector2(390, 68));
            Ui.CreateLabel(cell, "statsPlanet" + (i + 1) + "Name", PlanetLooks.Names[i], 38, Ui.Theme.Text, TextAlignment.MiddleLeft).Stretch(left: 28, right: 170);
            pages.planetBestValues[i] = Ui.CreateLabel(cell, "statsPlanet" + (i + 1) + "Value", "0", 40, MenuLook.Gold, TextAlignment.MiddleRight, bold: true)
                .Stretch(left: 200, right: 28);
        }
        return page;
    }
}
