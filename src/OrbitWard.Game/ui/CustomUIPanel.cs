using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The four sides a panel can slide in from.</summary>
public enum TransitionType
{
    FROM_RIGHT_TO_LEFT = 0,
    FROM_LEFT_TO_RIGHT = 1,
    FROM_UP_TO_DOWN = 2,
    FROM_DOWN_TO_UP = 3,
}

/// <summary>A panel and its slide settings. Compared by identity: the controller asks "is this the very panel shown?".</summary>
public sealed class CustomUIPanel
{
    public LayoutRect? panelContainer;
    public float transitionDuration = 1f;
    public Easing transitionEase = Easing.OutBounce;
    public TransitionType transitionType = TransitionType.FROM_UP_TO_DOWN;
}
