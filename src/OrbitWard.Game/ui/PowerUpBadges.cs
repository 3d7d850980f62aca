using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Shows a badge on the HUD while each power-up effect runs, so the player sees what they picked up.</summary>
public sealed class PowerUpBadges : Behaviour
{
    public SceneObject? slowDownBadge;
    public SceneObject? doubleScoreBadge;

    protected override void Update()
    {
        var manager = GameManager.singleton;
        var slow = manager.IsAlive() && manager.isSlowDownTimeOn;
        var doubled = manager.IsAlive() && manager.isDoubleScoreOn;
        // Only a change switches an object: activation walks the subtree.
        if (slowDownBadge is not null && slowDownBadge.ActiveSelf != slow) slowDownBadge.SetActive(slow);
        if (doubleScoreBadge is not null && doubleScoreBadge.ActiveSelf != doubled) doubleScoreBadge.SetActive(doubled);
    }
}
