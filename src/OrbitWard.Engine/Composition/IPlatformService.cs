namespace OrbitWard.Engine;

/// <summary>Work of the platform around the game that goes on while the application is paused.</summary>
public interface IPlatformService
{
    void Tick(double realSeconds);
}
