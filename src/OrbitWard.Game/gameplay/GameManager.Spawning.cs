using System.Collections;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

// Launching obstacles and power-ups from just outside the view, and the shrinking of the obstacle interval.
public partial class GameManager
{
    /// <summary>A world point a tenth of the view beyond one of its edges, at a depth inside the spawn band.</summary>
    private Vector3 GetRandomPosition()
    {
        var side = RandomValues.Index(2);
        var edge = RandomValues.Index(2) == 0 ? -0.1f : 1.1f;
        var t = RandomValues.Range(0f, 1f);
        var depth = RandomValues.Range(spawnBoxDistanceFromCamera - 0.5f * spawnBoxSize, spawnBoxDistanceFromCamera + 0.5f * spawnBoxSize);
        var viewportPoint = side == 0 ? new Vector3(t, edge, depth) : new Vector3(edge, t, depth);
        return mainCamera!.ViewportToWorldPoint(viewportPoint);
    }

    private void SpawnDestroyableObject()
    {
        var destroyable = TakeFromPool<DestroyableObject>(destroyableObjects);
        if (destroyable is not null) Launch(destroyable);
    }

    private void SpawnPowerUp()
    {
        var powerUp = TakeFromPool<PowerUp>(powerUps);
        if (powerUp is not null) Launch(powerUp);
    }

    private static T? TakeFromPool<T>(List<PoolObject?> templates) where T : ClickableObject
    {
        if (templates.Count == 0 || !PoolManager.singleton.IsAlive()) return null;
        var template = templates[RandomValues.Index(templates.Count)];
        var instance = PoolManager.singleton.GetObjectFromPool(template!);
        return instance.IsAlive() ? instance.GetComponent<T>() : null;
    }

    // Aimed once, at where the target stands now; the object does not steer.
    private void Launch(ClickableObject clickable)
    {
        var position = GetRandomPosition();
        var rotation = RandomValues.Rotation;
        var toTarget = target!.Transform.Position - position;
        var distance = toTarget.Length();
        var direction = distance > 0.00001f ? toTarget / distance : Vector3.Zero;
        clickable.EnableClickableObject(position, rotation, direction);
    }

    // Waits are real time: the time scale changes neither the launch rate nor the waiting during a pause.
    private IEnumerator SpawnDestroyableObjectsConstantly()
    {
        if (gameOver) yield break;
        // A game's first launch waits at least the designer's hold (none unless set); a continue's loop does not.
        var hold = continuedGame ? 0f : firstLaunchDelay;
        while (true)
        {
            var wait = RandomValues.Range(minTimeBetweenObstacles, currentTimeBetweenObstacles);
            yield return Waits.Real(Math.Max(wait, hold));
            hold = 0f;
            if (!gameOver && !paused) SpawnDestroyableObject();
            if (gameOver) yield break;
        }
    }

    // Unlike the obstacle loop, waking up during a pause ends this loop for the rest of the game.
    private IEnumerator SpawnPowerUpsConstantly()
    {
        if (gameOver || paused) yield break;
        while (true)
        {
            yield return Waits.Real(RandomValues.Range(minTimeBetweenPowerUps, maxTimeBetweenPowerUps));
            if (!gameOver && !paused) SpawnPowerUp();
            if (gameOver || paused) yield break;
        }
    }

    // Scaled time: the progression stands still at time scale 0 and runs at half speed when slowed down.
    private IEnumerator ApplyProgression()
    {
        var progressionPercentage = 0f;
        // A zero or negative duration means the shortest interval from the start.
        var rate = progressionDuration > 0f ? 1f / progressionDuration : float.PositiveInfinity;
        do
        {
            progressionPercentage = float.IsPositiveInfinity(rate) ? 1f : progressionPercentage + Time.DeltaTime * rate;
            var k = useDefaultProgressionCurve || progressionCurve is null
                ? progressionPercentage
                : progressionCurve.Evaluate(progressionPercentage);
            k = Math.Clamp(k, 0f, 1f);
            currentTimeBetweenObstacles = maxTimeBetweenObstacles + (minTimeBetweenObstacles - maxTimeBetweenObstacles) * k;
            yield return null;
        }
        while (progressionPercentage < 1f);
    }
}
