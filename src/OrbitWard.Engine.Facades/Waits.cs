namespace OrbitWard.Engine.Facades;

/// <summary>
/// Waits from a pool, for routines that wait again and again (a launch loop): yield the result at once and do not
/// keep it, since it goes back to the pool as soon as the routine has yielded it. <c>new WaitReal(s)</c> stays
/// right for a wait kept or yielded more than once.
/// </summary>
public static class Waits
{
    public static WaitReal Real(float seconds) => GameEngine.Current.Routines.RentReal(seconds);
    public static WaitScaled Scaled(float seconds) => GameEngine.Current.Routines.RentScaled(seconds);
}
