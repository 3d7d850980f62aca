using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Aiming without a pointer: a reticle the pad's left stick moves (on a speed curve) and the arrow keys step, shown
/// once either is used and starting at the picture's centre. The pad's A or Enter taps at it; a tap within
/// <see cref="aimAssistRadius"/> of a rock or power-up goes to the nearest one. While a button has the keyboard
/// focus (a pause or game-over panel) the keys and the pad are the focus's.
/// </summary>
public sealed class PadReticle : Behaviour
{
    /// <summary>The reticle's picture; hidden until keys or a pad are used.</summary>
    public LayoutRect? reticle;
    /// <summary>
    /// Aim assist: how far from the reticle a press still reaches a rock's edge, as a share of the picture's short side.
    /// Past the planet's rim, where the rocks end their flight: a reticle left at the centre still reaches them.
    /// </summary>
    public float aimAssistRadius = 0.2f;
    /// <summary>Fastest reticle speed, picture short sides per second, with the stick all the way over.</summary>
    public float maxSpeed = 1.1f;
    /// <summary>Share of <see cref="maxSpeed"/> by how far the stick leans past the dead zone (0..1).</summary>
    public AnimationCurve speedCurve = new(new Keyframe(0f, 0f, 0f, 0.3f), new Keyframe(1f, 1f, 2f, 2f));
    /// <summary>Stick lean below which it counts as at rest.</summary>
    public float deadZone = 0.15f;
    /// <summary>How far one arrow key press moves the reticle, as a share of the picture's short side.</summary>
    public float keyStep = 0.07f;

    /// <summary>Where the reticle is, in window pixels; null before keys or a pad were used.</summary>
    public Vector2? Aim { get; private set; }

    protected override void Start() => reticle?.SceneObject.SetActive(false);

    protected override void Update()
    {
        var manager = GameManager.singleton;
        var ui = Engine.Ui;
        var picture = Engine.Screen.Picture;
        var shortSide = MathF.Min(picture.Width, picture.Height);
        if (manager is null || manager.gameOver || ui.Focused is not null || ui.NavigationTaken)
        {
            Show(false, picture);
            return;
        }

        var step = Vector2.Zero;
        if (Input.KeyPressed(Key.Left)) step.X -= 1;
        if (Input.KeyPressed(Key.Right)) step.X += 1;
        if (Input.KeyPressed(Key.Up)) step.Y -= 1;
        if (Input.KeyPressed(Key.Down)) step.Y += 1;
        var tap = Input.PadPressed(PadButton.A) || Input.KeyPressed(Key.Enter);
        var stick = Input.PadStick;
        var lean = stick.Length();
        var used = step != Vector2.Zero || tap || lean > deadZone;
        if (used && Aim is null) Aim = picture.Center;
        if (Aim is not { } aim) return;
        // The pointer takes over until keys or the pad are used again; the reticle stays where it was left.
        if (Input.LastUsed == InputDevice.Pointer && !used)
        {
            Show(false, picture);
            return;
        }

        if (lean > deadZone)
        {
            var past = Math.Clamp((lean - deadZone) / (1f - deadZone), 0f, 1f);
            aim += stick / lean * speedCurve.Evaluate(past) * maxSpeed * shortSide * Time.UnscaledDeltaTime;
        }
        aim += step * keyStep * shortSide;
        aim = Vector2.Clamp(aim, new Vector2(picture.X, picture.Y), new Vector2(picture.X + picture.Width, picture.Y + picture.Height));
        Aim = aim;
        Show(true, picture);
        if (tap) manager.TapAt(Assisted(manager, aim, aimAssistRadius * shortSide));
    }

    /// <summary>The window point of the nearest rock or power-up whose edge lies within the radius, else the aim itself.</summary>
    private static Vector2 Assisted(GameManager manager, Vector2 aim, float radius)
    {
        var camera = manager.mainCamera;
        if (!camera.IsAlive()) return aim;
        var best = aim;
        var bestGap = radius;
        foreach (var obj in manager.Engine.World.Objects)
        {
            if (!obj.IsLive || obj.GetComponent<ClickableObject>() is not { canBeClicked: true } || obj.GetComponent<SphereCollider>() is not { } collider) continue;
            var centre = obj.Transform.Position;
            if (camera.WorldToViewportPoint(centre).Z <= 0) continue;
            var at = camera.WorldToScreenPoint(centre);
            var edge = camera.WorldToScreenPoint(centre + camera.Transform.Right * collider.WorldRadius);
            var gap = Vector2.Distance(at, aim) - Vector2.Distance(at, edge);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = at;
            }
        }
        return best;
    }

    private void Show(bool shown, PixelRect picture)
    {
        if (reticle is null) return;
        if (reticle.SceneObject.ActiveSelf != shown) reticle.SceneObject.SetActive(shown);
        if (!shown || Aim is not { } aim) return;
        // Window pixels to the canvas's reference units, from its bottom-left.
        reticle.AnchoredPosition = new Vector2(
            (aim.X - picture.X) / picture.Width * Canvas.ReferenceWidth,
            (picture.Y + picture.Height - aim.Y) / picture.Height * Canvas.ReferenceHeight);
    }
}
