using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// Keeps the HUD's top row (lives, hearts, score, pause) below a banner shown at the top of the picture, so the ad
/// never covers what the player reads; back up again once the banner goes.
/// </summary>
public sealed class HudBelowBanner : Behaviour
{
    public LayoutRect? row;
    private float applied = -1f;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (row is null) return;
        var depth = Engine.Game.Sdks.Cards.TopBannerDepth;
        if (depth == applied) return;
        applied = depth;
        row.OffsetMax = new Vector2(row.OffsetMax.X, -depth);
    }
}
