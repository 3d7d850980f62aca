using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// A short line shown over the scene for a few seconds and faded out, on unscaled time: what the player must know
/// when a button could not do its work (no browser to open a store page), not only the log.
/// </summary>
public sealed class ScreenNote : Behaviour
{
    public Label? text;
    public Image? backing;
    public float seconds = 2.8f, fadeSeconds = 0.4f;

    public const string NoBrowser = "No web browser could open the page.";

    private float age = float.MaxValue;

    protected override void Start()
    {
        if (age > seconds) SetShown(false);
    }

    public void Show(string line)
    {
        if (text is not null) text.Text = line;
        age = 0f;
        SetShown(true);
        Apply(1f);
    }

    public bool Showing => age <= seconds;

    protected override void Update()
    {
        if (age > seconds) return;
        age += Time.UnscaledDeltaTime;
        if (age > seconds)
        {
            SetShown(false);
            return;
        }
        Apply(Math.Clamp((seconds - age) / fadeSeconds, 0f, 1f));
    }

    private void Apply(float alpha)
    {
        if (text is not null) text.Alpha = alpha;
        if (backing is not null) backing.Alpha = 0.85f * alpha;
    }

    private void SetShown(bool on)
    {
        if (backing is not null && backing.SceneObject.ActiveSelf != on) backing.SceneObject.SetActive(on);
    }
}
