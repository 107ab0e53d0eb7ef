/*
 * Builds and runs the full-screen advertisement that LocalAdService puts on the overlay. The
 * service calls Create once per show, then Tick from its per-frame Process; the close button leads
 * to Close, which hands the result back through the service's Closed. The seconds shown so far
 * decide the countdown, whether closing is allowed and whether the result is Finished or Skipped.
 */
using System.Numerics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Inputs;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Ads.Local;

/// <summary>A full-screen house advertisement on the overlay: the picture, the "Test ad" mark in
/// test mode, a countdown for a rewarded video, and the close control.</summary>
internal sealed class AdScreen : Component
{
    private LocalAdService _service = null!;
    private Button _close = null!;
    private Text _countdown = null!;
    /// <summary>
    /// Seconds shown so far, summed from the service's frame steps; it only starts counting at the
    /// first Tick.
    /// </summary>
    private double _shown;

    public AdPlacement Placement { get; private set; } = null!;

    /// <summary>
    /// An interstitial counts as watched at once, so closing it gives Finished; a rewarded video
    /// must reach its length first.
    /// </summary>
    public bool WatchedToEnd => Placement.Kind != AdKind.Rewarded || _shown >= Placement.LengthSeconds;

    public static AdScreen Create(LocalAdService service, AdPlacement placement, bool testMode)
    {
        var root = new GameObject("AdScreen") { Position = new Vector2(GameRuntime.CanvasWidth / 2, GameRuntime.CanvasHeight / 2) };
        root.AddComponent(new Box { Size = placement.Size, Color = Color.Black, BlocksInput = true });
        root.AddComponent(new SpriteRenderer { Sprite = placement.Image, Size = placement.Size });
        var screen = root.AddComponent(new AdScreen { _service = service, Placement = placement });

        // The countdown sits in the bottom strip, below the ad's own art (its title, its picture,
        // its call to action), which house ads keep above that strip.
        var countdown = new GameObject("AdCountdown") { Position = new Vector2(0, GameRuntime.CanvasHeight / 2 - 48) };
        countdown.AddComponent(new Box { Size = new Vector2(420, 50), Color = new Color(0, 0, 0, 170), Roundness = 0.5f });
        screen._countdown = countdown.AddComponent(new Text { FontSize = 26, Color = Color.White });
        root.AddChild(countdown);

        // Positions are relative to the centred root and y grows downward, so this is the top
        // right corner.
        var close = new GameObject(LocalAdService.CloseButtonName) { Position = new Vector2(GameRuntime.CanvasWidth / 2 - 110, -GameRuntime.CanvasHeight / 2 + 50) };
        screen._close = close.AddComponent(new Button
        {
            Size = new Vector2(180, 60), Label = "Close", Color = new Color(30, 30, 30, 220), Shortcuts = [KeyCode.Escape],
            Interactable = placement.CloseAfterSeconds <= 0,
        });
        screen._close.AddBinding(screen, nameof(Close), screen.Close);
        root.AddChild(close);

        if (testMode)
            root.AddChild(LocalAdService.Label(LocalAdService.TestLabel, new Vector2(-GameRuntime.CanvasWidth / 2 + 90, -GameRuntime.CanvasHeight / 2 + 40), 30));
        // Sets the texts before the first Tick, so no empty countdown is drawn.
        screen.Refresh();
        return screen;
    }

    public void Tick(double dt)
    {
        _shown += dt;
        Refresh();
    }

    /// <summary>
    /// Checks the time itself, whatever the button's state, so an early call changes nothing.
    /// </summary>
    public void Close()
    {
        if (_shown < Placement.CloseAfterSeconds)
            return;
        _service.Closed(this, WatchedToEnd ? AdResult.Finished : AdResult.Skipped);
    }

    private void Refresh()
    {
        _close.Interactable = _shown >= Placement.CloseAfterSeconds;
        if (Placement.Kind == AdKind.Rewarded)
        {
            // Rounds up so that zero comes only when the reward is earned: with a length of 15,
            // 14.2 seconds shown leaves 1, and 15 leaves 0.
            int left = (int)Math.Ceiling(Placement.LengthSeconds - _shown);
            _countdown.Value = left > 0 ? $"Reward in {left} s" : "Reward earned! Close to collect";
            _close.Label = left > 0 ? "Skip" : "Close";
        }
        else
        {
            int left = (int)Math.Ceiling(Placement.CloseAfterSeconds - _shown);
            _countdown.Value = left > 0 ? $"You can close this in {left} s" : "";
        }
        // An interstitial's text empties once it can be closed, which hides the strip with its
        // box.
        _countdown.GameObject.Active = _countdown.Value.Length > 0;
    }
}
