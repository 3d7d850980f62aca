using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The passage into a game: for now it loads "GameScene" at once (the loading screen with its bar
/// arrives with the loading screens).
/// </summary>
public sealed class LoadingSceneStarter : Behaviour
{
    protected internal override void Start()
    {
        // A game may have ended with time stopped.
        Time.TimeScale = 1f;
        Scenes.Load(GameScene.Name);
    }
}

/// <summary>
/// Placeholder main menu until the menus arrive: shows "Tap to play" and goes to the game on a tap or
/// after a few seconds, so a run without input still reaches a game.
/// </summary>
public sealed class MainMenuPlaceholder : Behaviour
{
    public float secondsBeforeAutoPlay = 3f;
    private double startedAt;
    private bool leaving;

    protected internal override void Start()
    {
        Time.TimeScale = 1f;
        startedAt = Time.RealTime;
    }

    protected internal override void Update()
    {
        if (leaving) return;
        // A short grace period, so the tap that pressed "home" does not start a game at once.
        var waited = Time.RealTime - startedAt;
        if ((Input.PointerPressed && waited > 0.3) || waited >= secondsBeforeAutoPlay)
        {
            leaving = true;
            Scenes.Load(GameScene.LoadingName);
        }
    }
}
