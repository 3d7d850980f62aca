using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Desktop keys and pad buttons that press the game's own buttons: Space, P, Escape, the pad's Start or B presses the
/// pause panel's resume button while it is up, else the HUD's pause button (Escape and B in the menus are the
/// controller's); M flips the sound switch (or, in a scene without one, the music state as the toggle would). A button that could not be pressed by hand (hidden, not interactable) is not pressed by a key either.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public Button? pauseButton;
    public Button? resumeButton;
    public Toggle? musicToggle;

    protected override void Update()
    {
        var pauseKey = Input.KeyPressed(Key.Space) || Input.KeyPressed(Key.P) || Input.PadPressed(PadButton.Start)
            || (pauseButton is not null && (Input.KeyPressed(Key.Escape) || Input.PadPressed(PadButton.B)));
        if (pauseKey) PauseOrResume();
        if (Input.KeyPressed(Key.M)) ToggleMusic();
    }

    private void PauseOrResume()
    {
        if (resumeButton is not null && resumeButton.Click()) return;
        pauseButton?.Click();
    }

    private void ToggleMusic()
    {
        var toggle = musicToggle ?? GameSceneController.singleton?.musicToggle;
        // Flipped even while its panel is closed, so the toggle shows the state when it opens.
        if (toggle is not null) { toggle.IsOn = !toggle.IsOn; return; }
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.UpdateMusicState(!SoundManager.singleton.musicState);
        else Log.Warning(SoundManager.MissingWarning);
    }
}
