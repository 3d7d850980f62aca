namespace OrbitWard;

/// <summary>The gameplay's state that outlives scenes; a new run starts from these values.</summary>
internal sealed class GameplayRunState
{
    /// <summary>The game is paused (<see cref="GameManager.paused"/>).</summary>
    public bool Paused;
}
