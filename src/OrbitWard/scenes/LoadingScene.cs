using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The passage into a game.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build()
    {
        GameScene.MainCamera();
        new SceneObject("Loading").AddComponent<LoadingSceneStarter>();
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.CreateLabel(canvas, "loadingText", "Loading…", 64, Ui.Theme.TextMuted, bold: true).Place(Anchor.Center, Vector2.Zero, new Vector2(800, 100));
    }
}

/// <summary>For now it loads "GameScene" at once (the loading screen with its bar arrives with the loading screens).</summary>
public sealed class LoadingSceneStarter : Behaviour
{
    protected override void Start()
    {
        // A game may have ended with time stopped.
        Time.TimeScale = 1f;
        Scenes.Load(GameScene.Name);
    }
}
