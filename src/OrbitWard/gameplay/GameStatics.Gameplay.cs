/*
 * Fills in the partial ResetGameplay hook by delegating to each gameplay class's own ResetStatics.
 */
namespace OrbitWard;

public static partial class GameStatics
{
    static partial void ResetGameplay()
    {
        GameManager.ResetStatics();
        GameSceneController.ResetStatics();
    }
}
