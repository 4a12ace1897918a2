using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game.GameScreen;

/// <summary>A rectangle on the canvas: its anchor in the parent, the pivot's offset from that anchor, size and pivot.</summary>
public readonly record struct UiPlace(Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2 Pivot)
{
    /// <summary>Offset of the rectangle's centre from its anchor.</summary>
    public Vector2 CentreOffset => Position + (new Vector2(0.5f) - Pivot) * Size;

    /// <summary>A rectangle on the same anchor, centred on this one and <paramref name="margin"/> larger on every side.</summary>
    public UiPlace Around(float margin) => new(Anchor, CentreOffset, Size + new Vector2(2f * margin), HudLayout.Centre);

    public RectTransform ApplyTo(SceneObject o) => RectTransform.Of(o).Place(Anchor, Position, Size, Pivot);
}

/// <summary>
/// Where the flight screen's parts sit, the one source for the HUD, the fire buttons and the tutorial's
/// pictures that point at them. Canvas units of the 1280x720 reference; every part hangs on an edge or a
/// corner, so the middle stays clear for the reticle and the targets at every window size.
/// </summary>
public static class HudLayout
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1),
        Top = new(0.5f, 1), Bottom = new(0.5f, 0), BottomLeft = new(0, 0), BottomRight = new(1, 0);

    // The HUD: energy gauge top left with the shields under it, lock-on top right with the coins under
    // it (clear of the pause button), combo low on the left. The boss bar hangs in the middle of the
    // second row, between shields and coins: the gap between the two top panels is too narrow for it.
    // The second row leaves room under the gauge for the tutorial's pulsing frame round it.
    public static readonly UiPlace HomingLaser = new(TopLeft, new(16, -16), new(380, 112), TopLeft);
    public static readonly UiPlace Shield = new(TopLeft, new(16, -160), new(380, 46), TopLeft);
    public static readonly UiPlace LockOn = new(TopRight, new(-116, -16), new(380, 112), TopRight);
    public static readonly UiPlace Coin = new(TopRight, new(-116, -160), new(200, 46), TopRight);
    public static readonly UiPlace Combo = new(BottomLeft, new(16, 96), new(150, 110), BottomLeft);
    public static readonly UiPlace BossBar = new(Top, new(0, -160), new(440, 56), Top);

    // The fire buttons in the lower right corner, the laser above and right of the vulcan.
    public static readonly UiPlace VulcanButton = new(BottomRight, new(-255, 95), new(150, 150), Centre);
    public static readonly UiPlace LaserButton = new(BottomRight, new(-95, 205), new(150, 150), Centre);

    /// <summary>
    /// The tutorial's panel: low on the screen between the combo and the fire buttons, below the reticle
    /// and the practice target, which sit in the screen's middle at every window size.
    /// </summary>
    public static readonly UiPlace TutorialPanel = new(Bottom, new(-85, 6), new(750, 266), Bottom);
}
