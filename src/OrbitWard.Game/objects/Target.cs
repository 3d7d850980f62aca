using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Marks what the flying objects aim at; its trigger volume is where they arrive.</summary>
public class Target : Behaviour
{
    public Collider? myCollider;

    protected override void Awake()
    {
        SceneObject.Tag = GameSettings.TARGET_TAG;
        myCollider = GetComponent<Collider>();
        if (myCollider is not null) myCollider.IsTrigger = true;
        else Log.Error("We couldn't find a collider on a target game object.\nPlease make sure that you check it.");
    }
}
