/*
 * Lays out the demo's canvas and then keeps it moving. BuildCanvas creates the widgets, adds an
 * EngineDemoCanvas to the canvas object and fills in that component's properties with the parts it
 * must animate. Start reads those properties, so they have to be assigned before it runs. From
 * then on three tween chains restart themselves (progress bar, ring and fading label), Update
 * copies the bar's fill into the percent label, and the button and music toggle call back into the
 * component. The tune and the click sound are synthesised once and shared through a lazy static.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

public static partial class EngineDemoScene
{
    private static void BuildCanvas()
    {
        var canvas = Ui.CreateCanvas("DemoCanvas", sortOrder: 10);
        // Added before the widgets because the music toggle and the PLAY button take its methods
        // as callbacks; its properties are filled in at the end, once the parts exist.
        var demo = canvas.SceneObject.AddComponent<EngineDemoCanvas>();

        // Top bar: coins, lives, a power-up timer and pause.
        var hud = Ui.CreateRect(canvas, "hud");
        var coins = Ui.CreatePanel(hud, "coinsBadge", radius: 48).Place(Anchor.TopLeft, new Vector2(40, -44), new Vector2(310, 96));
        Ui.CreateIcon(coins, "coinIcon", GameSprites.Coin, size: 76).Place(Anchor.Left, new Vector2(12, 0), new Vector2(76, 76));
        Ui.CreateLabel(coins, "coinsLabel", "1 250", 50, bold: true, alignment: TextAlignment.MiddleLeft).Stretch(left: 108, right: 16);
        // With i - 1 the hearts sit at x = -86, 0 and 86, centred on the top edge.
        for (var i = 0; i < 3; i++)
            Ui.CreateIcon(hud, $"life{i}", GameSprites.Heart, size: 74).Place(Anchor.Top, new Vector2((i - 1) * 86f, -56), new Vector2(74, 74));
        Ui.CreateIconButton(hud, "pauseButton", Sprites.Pause, () => Log.Info("pauseButton clicked"), size: 124)
            .Place(Anchor.TopRight, new Vector2(-40, -30), new Vector2(124, 124));

        var timer = Ui.CreateImage(hud, "slowTimeBack", Sprites.Circle, new Color(0, 0, 0, 0.35f)).Place(Anchor.Top, new Vector2(0, -150), new Vector2(120, 120));
        timer.RaycastTarget = false;
        var ring = Ui.CreateImage(timer, "slowTimeRing", Sprites.Ring, Color.FromBytes(0x6F, 0xD3, 0xFF)).Stretch();
        // Filled as a pie from the top, so FillAmount is the share of the ring drawn; RingAgain
        // runs it from 1 to 0.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.RaycastTarget = false;
        Ui.CreateIcon(timer, "slowTimeIcon", Sprites.Hourglass, Color.FromBytes(0xCF, 0xF1, 0xFF), 56).Place(Anchor.Center, Vector2.Zero, new Vector2(56, 56));

        // The card starts above the picture and drops in.
        var card = Ui.CreatePanel(canvas, "demoPanel");
        // With all offsets zero the anchors alone set the card's rectangle, as fractions of the
        // canvas. A lower edge at 1.1 is past the top edge at 1. The height is 0.56, the same as
        // at rest (0.2 to 0.76), so the drop moves the card without resizing it.
        card.Rect.AnchorMin = new Vector2(0.07f, 1.1f);
        card.Rect.AnchorMax = new Vector2(0.93f, 1.1f + 0.56f);
        card.Rect.OffsetMin = Vector2.Zero;
        card.Rect.OffsetMax = Vector2.Zero;

        var title = Ui.CreateLabel(card, "title", "Engine UI", 92, bold: true).Place(Anchor.Top, new Vector2(0, -56), new Vector2(820, 120));
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        title.ShadowOffset = new Vector2(0, 6);
        var fading = Ui.CreateLabel(card, "fadingLabel", "Tap the button to count", 46, Ui.Theme.TextMuted)
            .Place(Anchor.Top, new Vector2(0, -176), new Vector2(820, 64));

        // This label and the percentage share one 760 by 56 box, one aligned left and the other
        // right, so they read as a single line.
        Ui.CreateLabel(card, "loadingLabel", "Loading", 40, Ui.Theme.TextMuted, TextAlignment.MiddleLeft, bold: true)
            .Place(Anchor.Top, new Vector2(0, -270), new Vector2(760, 56));
        var percent = Ui.CreateLabel(card, "loadingPercent", "0 %", 40, Ui.Theme.Accent, TextAlignment.MiddleRight, bold: true)
            .Place(Anchor.Top, new Vector2(0, -270), new Vector2(760, 56));
        // The returned image is the moving fill and the out value is its track: the track is what
        // gets placed, the fill is what gets animated.
        var bar = Ui.CreateProgressBar(card, "fillBar", out var track);
        track.Place(Anchor.Top, new Vector2(0, -336), new Vector2(760, 60));

        // Starts on to agree with EngineDemoCanvas.Start, which plays the tune.
        Ui.CreateToggle(card, "musicToggle", "Music", isOn: true, demo.OnMusicToggle).Place(Anchor.Top, new Vector2(0, -440), new Vector2(760, 120));
        Ui.CreateToggle(card, "vibrationToggle", "Vibration", isOn: false, on => Log.Info($"vibrationToggle {(on ? "on" : "off")}"))
            .Place(Anchor.Top, new Vector2(0, -570), new Vector2(760, 120));

        var count = Ui.CreateLabel(card, "clickCount", "Clicks: 0", 52, bold: true).Place(Anchor.Bottom, new Vector2(0, 262), new Vector2(800, 70));
        Ui.CreateButton(card, "demoButton", "PLAY", demo.OnDemoButton, icon: Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 72), new Vector2(640, 170));

        // A row of round buttons under the card, one per style.
        var row = Ui.CreateRect(canvas, "iconRow").Place(Anchor.Bottom, new Vector2(0, 150), new Vector2(820, 150));
        var icons = new[] { (Sprites.Home, ButtonStyle.Secondary), (Sprites.Retry, ButtonStyle.Success), (Sprites.Gear, ButtonStyle.Secondary), (Sprites.Close, ButtonStyle.Danger) };
        for (var i = 0; i < icons.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own name and logs the
            // right button. The four buttons land at x = -300, -100, 100 and 300.
            var (icon, style) = icons[i];
            var name = $"{icon.Name.ToLowerInvariant()}Button";
            Ui.CreateIconButton(row, name, icon, () => Log.Info($"{name} clicked"), style, 140)
                .Place(Anchor.Center, new Vector2((i - 1.5f) * 200f, 0), new Vector2(140, 140));
        }
        var locked = Ui.CreateIconButton(row, "lockedButton", Sprites.Lock, null, ButtonStyle.Primary, 110);
        locked.Place(Anchor.Center, new Vector2(0, -170), new Vector2(110, 110));
        locked.Interactable = false;

        // Music and effects have a source each, so stopping the tune leaves the click alone.
        // Neither plays on awake: the tune is only assigned in Start.
        var music = canvas.SceneObject.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        music.Volume = 0.6f;
        var fx = canvas.SceneObject.AddComponent<AudioSource>();
        fx.PlayOnAwake = false;

        demo.Music = music;
        demo.Fx = fx;
        demo.Card = card.Rect;
        demo.Fill = bar;
        demo.Percent = percent;
        demo.Ring = ring;
        demo.Fading = fading;
        demo.Count = count;
    }
}

/// <summary>Runs the demo canvas: the card's drop, the fills, the label's fade, the music and the click count.</summary>
public sealed class EngineDemoCanvas : Behaviour
{
    // Made once for the process: runs side by side (parallel tests) share the clips, never half-made ones.
    private static readonly Lazy<(AudioClip Tune, AudioClip Blip)> sounds = new(MakeSounds);
    private int clicks;
    /// <summary>
    /// No percentage equals -1, so the first Update writes the label whatever the fill is.
    /// </summary>
    private int shownPercent = -1;

    public LayoutRect? Card { get; set; }
    public Image? Fill { get; set; }
    public Label? Percent { get; set; }
    public Image? Ring { get; set; }
    public Label? Fading { get; set; }
    public Label? Count { get; set; }
    public AudioSource? Music { get; set; }
    public AudioSource? Fx { get; set; }

    protected override void Start()
    {
        if (Music.IsAlive()) { Music.Clip = sounds.Value.Tune; Music.Play(); }
        if (Card is not null)
        {
            // Waits 0.2 s, then moves both anchors together. They share one duration and one
            // easing, so the card keeps its height through the bounce; change them as a pair.
            // Unscaled, so the drop ignores the time scale.
            Tweens.Sequence()
                .AppendInterval(0.2f)
                .Append(Card.AnchorMinTo(new Vector2(0.07f, 0.2f), 1.2f).SetEase(Easing.OutBounce))
                .Join(Card.AnchorMaxTo(new Vector2(0.93f, 0.76f), 1.2f).SetEase(Easing.OutBounce))
                .SetUnscaled();
        }
        FillAgain();
        RingAgain();
        FadeOut();
    }

    protected override void Update()
    {
        // Rounds the fill to whole percent (0.426 gives 43) and touches the text only when that
        // number changes, not on each frame.
        if (!Fill.IsAlive() || !Percent.IsAlive()) return;
        var p = (int)MathF.Round(Fill.FillAmount * 100);
        if (p == shownPercent) return;
        shownPercent = p;
        Percent.Text = $"{p} %";
    }

    /// <summary>
    /// Empties the bar, fills it in 3 s, waits 0.8 s and calls itself again. The check on entry
    /// ends the chain once the image is gone, since a delayed call can come after that.
    /// </summary>
    private void FillAgain()
    {
        if (!Fill.IsAlive()) return;
        Fill.FillAmount = 0f;
        Fill.FillTo(1f, 3f).SetEase(Easing.InOutSine).OnComplete(() => Tweens.DelayedCall(0.8f, FillAgain));
    }

    /// <summary>
    /// Drains the full ring in 4 s at an even pace and starts over with no pause.
    /// </summary>
    private void RingAgain()
    {
        if (!Ring.IsAlive()) return;
        Ring.FillAmount = 1f;
        Ring.FillTo(0f, 4f).SetEase(Easing.Linear).OnComplete(RingAgain);
    }

    /// <summary>
    /// One cycle is 1.1 s down to 0.2 alpha and 1.1 s back to full, and its second half calls this
    /// method again. The label is tested before each half because it may go away while a tween is
    /// running.
    /// </summary>
    private void FadeOut()
    {
        if (!Fading.IsAlive()) return;
        Fading.FadeTo(0.2f, 1.1f).SetEase(Easing.InOutSine).OnComplete(() =>
        {
            if (Fading.IsAlive()) Fading.FadeTo(1f, 1.1f).SetEase(Easing.InOutSine).OnComplete(FadeOut);
        });
    }

    public void OnDemoButton()
    {
        // The count goes up even when there is no label or sound source left to show it.
        clicks++;
        if (Count.IsAlive()) Count.Text = $"Clicks: {clicks}";
        // A random pitch within 10 % either way keeps repeated clicks from sounding identical.
        if (Fx.IsAlive()) { Fx.Pitch = RandomValues.Range(0.9f, 1.1f); Fx.PlayOneShot(sounds.Value.Blip); }
        Log.Info("demoButton clicked");
    }

    public void OnMusicToggle(bool on)
    {
        Log.Info($"musicToggle {(on ? "on" : "off")}");
        if (!Music.IsAlive()) return;
        if (on) Music.Play(); else Music.Stop();
    }

    /// <summary>A short looping tune and a click, made by the synthesiser.</summary>
    private static (AudioClip Tune, AudioClip Blip) MakeSounds()
    {
        // Notes are written as name:length in beats, with + joining the notes of a chord. Each of
        // the three voices adds up to 16 beats, which is four bars of four; keep the sums equal
        // when editing, or the voices end at different points of the loop.
        var song = new SongBuilder(112, bars: 4);
        song.Melody(Instrument.Pluck, "C5:0.5 E5:0.5 G5:0.5 E5:0.5 A5:1 G5:1 F5:0.5 E5:0.5 D5:0.5 E5:0.5 C5:2 " +
                                      "D5:0.5 F5:0.5 A5:0.5 F5:0.5 G5:1 E5:1 D5:0.5 C5:0.5 B4:0.5 D5:0.5 C5:2", 0, 0.8f);
        song.Melody(Instrument.Bass, "C3:2 A2:2 F2:2 G2:2 D3:2 C3:2 G2:2 C3:2");
        song.Melody(Instrument.Pad, "C4+E4+G4:4 F4+A4+C5:4 D4+F4+A4:4 G3+B3+D4:2 C4+E4+G4:2", 0, 0.6f);
        var kick = Synth.Sweep(Waveform.Sine, 140, 45, 0.12f, Envelope.Hit, 0.9f);
        var hat = Synth.HighPass(Synth.Noise(0.03f, Envelope.Hit, 0, 0.25f), 5000);
        song.Repeat(kick, 1f).Repeat(hat, 1f, 0.5f);
        var tune = song.Build("demoTune", 0.7f);
        // The sweep climbs an octave from 660 to 1320 Hz and the tone sits on that upper pitch.
        // Levels are normalised to 0.7 after mixing, because the sum of the two decides the peak.
        var blip = Synth.ToClip("blip", Synth.Normalize(Synth.Mix(
            Synth.Sweep(Waveform.Triangle, 660, 1320, 0.08f, Envelope.Pluck, 0.6f),
            Synth.Tone(Waveform.Sine, 1320, 0.05f, Envelope.Pluck, 0.3f)), 0.7f));
        return (tune, blip);
    }
}
