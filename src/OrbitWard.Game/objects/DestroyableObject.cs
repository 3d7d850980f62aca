using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>An obstacle: reaching the target costs a life unless it was tapped first.</summary>
public class DestroyableObject : ClickableObject
{
    protected override void HitTheTarget()
    {
        base.HitTheTarget();
        if (GameManager.singleton.IsAlive() && canBeClicked)
        {
            GameManager.singleton.LoseLife(1);
            GameManager.singleton.ShakeCamera(2.5f);
        }
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.explosionSound);
    }
}
