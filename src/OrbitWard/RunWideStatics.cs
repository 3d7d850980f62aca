namespace OrbitWard;

/// <summary>
/// The game's statics that outlive scenes (run-wide singletons, the selection, the game's flags), reset for a new
/// run; every reference would otherwise point into the last run's engine. Tests call it through GameApp.CreateEngine.
/// </summary>
public static class RunWideStatics
{
    public static void Reset()
    {
        GamePreferences.ResetStatics();
        SoundManager.ResetStatics();
        PoolManager.ResetStatics();
        AdmobCalling.ResetStatics();
        MaxMediation.ResetStatics();
        FirebaseInitialize.ResetStatics();
        SelextionManager.ResetStatics();
        GameManager.ResetStatics();
        GameSceneController.ResetStatics();
        FadeScreenManager.ResetStatics();
        SplashSceneManager.ResetStatics();
        LoadingLevel.ResetStatics();
    }
}
