namespace OrbitWard.Engine;

/// <summary>
/// Root of a UI tree, laid over the 3D picture. Its reference area, 1080 × 1920 units in portrait, is scaled onto the
/// letterboxed picture; canvases are drawn in <see cref="SortOrder"/> (higher on top; equal ones in creation order).
/// A canvas inside another canvas is an ordinary part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int SortOrder { get; set; }

    /// <summary>
    /// Drawn above every other canvas and still pressable while the application is paused: what the platform shows
    /// over the game (a full-screen ad).
    /// </summary>
    public bool IsOverlay { get; set; }

    /// <summary>
    /// Space presses the focused widget of this canvas, as Enter does; false where Space has a meaning of its own
    /// (pause in a game).
    /// </summary>
    public bool SpacePressesFocus { get; set; } = true;

    internal static bool DrawsAbove(Canvas a, Canvas b) =>
        a.IsOverlay != b.IsOverlay ? a.IsOverlay : a.SortOrder > b.SortOrder;

    /// <summary>True when no ancestor holds a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<LayoutRect>() is null) SceneObject.AddComponent<LayoutRect>().Stretch();
    }
}

/// <summary>Fades and switches off input for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>False makes the widgets below not react (they still block presses unless <see cref="BlocksRaycasts"/> is off).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets presses pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
