using System.Numerics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Ads.Local;

/// <summary>
/// The advertising service of a desktop with no ad network: it serves our own house
/// advertisements from content. One object for the whole run; it outlives scene loads and its
/// timers run on game time, so a scripted run is the same every time.
/// After <see cref="Initialize"/> each placement loads for <see cref="AdContent.LoadSeconds"/> and
/// then reports ready; a full-screen placement loads again after each show. Reports are queued
/// and delivered to the listeners only from <see cref="Process"/>, in the frame's callback phase,
/// never from inside a call. While a full-screen advertisement shows it takes all input.
/// </summary>
public sealed class LocalAdService(AdContent content, AdFill fill = AdFill.Fill) : IAdService, IFrameService
{
    public const string BannerObjectName = "Banner";
    public const string CloseButtonName = "AdCloseButton";
    public const string TestLabel = "Test ad";

    private enum State { Idle, Loading, Ready, Showing, Unfilled }

    private sealed class Slot(AdPlacement placement)
    {
        public AdPlacement Placement { get; } = placement;
        public State State = State.Idle;
        public double LoadLeft;
    }

    private readonly List<IAdListener> _listeners = [];
    /// <summary>Placements whose ready report was delivered while no listener was registered.</summary>
    private readonly List<string> _unheardReady = [];
    private readonly Queue<(string Operation, string? Placement, AdResult? Result, Action<IAdListener> Call)> _queue = new();
    private readonly Dictionary<string, Slot> _slots = content.Placements.ToDictionary(p => p.Id, p => new Slot(p), StringComparer.Ordinal);
    private GameRuntime? _runtime;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    private string? _bannerWanted;
    private GameObject? _banner;
    private AdScreen? _showing;
    /// <summary>Game time before which no interstitial is ready (paced: one every few minutes).</summary>
    private double _interstitialFrom = double.NegativeInfinity;
    /// <summary>What holds interstitials back now (a take or a loop layer that records); see <see cref="Hold"/>.</summary>
    private readonly HashSet<object> _holders = [];

    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }
    public bool CapturesInput => _showing != null;
    public string? ShowingPlacement => _showing?.Placement.Id;

    public void Attach(GameRuntime runtime) => _runtime = runtime;

    public void Initialize(string gameId, bool testMode)
    {
        TraceCall("initialize", null);
        if (Initialized)
            return;
        Initialized = true;
        TestMode = testMode;
        foreach (var slot in _slots.Values)
            BeginLoad(slot);
    }

    public void Hold(object holder, bool hold)
    {
        bool changed = hold ? _holders.Add(holder) : _holders.Remove(holder);
        if (changed)
            _runtime?.Trace.Emit("ad.call", ("operation", "hold"), ("holder", holder.GetType().Name), ("hold", hold));
    }

    /// <summary>True when <paramref name="slot"/> is kept back: an interstitial while something
    /// holds interstitials, whatever the fill, or, paced, within its minutes since the last one.</summary>
    private bool HeldBack(Slot slot) =>
        slot.Placement.Kind == AdKind.Interstitial
        && (_holders.Count > 0 || (fill == AdFill.Paced && (_runtime?.Time.Now ?? 0) < _interstitialFrom));

    public bool IsReady(string placementId)
    {
        bool ready = _slots.TryGetValue(placementId, out var slot) && slot.State == State.Ready && !HeldBack(slot);
        _runtime?.Trace.Emit("ad.call", ("operation", "isReady"), ("placement", placementId), ("ready", ready));
        return ready;
    }

    public void Show(string placementId)
    {
        TraceCall("show", placementId);
        if (!_slots.TryGetValue(placementId, out var slot) || slot.Placement.Kind == AdKind.Banner || slot.State != State.Ready || HeldBack(slot) || _showing != null)
        {
            Enqueue("error", placementId, null, l => l.OnAdError($"placement {placementId} is not ready to show"));
            Enqueue("finish", placementId, AdResult.Failed, l => l.OnAdFinish(placementId, AdResult.Failed));
            return;
        }
        slot.State = State.Showing;
        if (slot.Placement.Kind == AdKind.Interstitial)
            _interstitialFrom = (_runtime?.Time.Now ?? 0) + content.InterstitialEveryMinutes * 60;
        _showing = AdScreen.Create(this, slot.Placement, TestMode);
        _runtime?.AddOverlay(_showing.GameObject);
        Enqueue("start", placementId, null, l => l.OnAdStart(placementId));
    }

    /// <summary>Registers a listener. A ready report that reached no listener (the scene that
    /// asked for the ads was left during their load) is reported again, once, at the next frame,
    /// for every such placement that is still ready; otherwise its banner would never show.</summary>
    public void AddListener(IAdListener listener)
    {
        TraceCall("addListener", null);
        if (_listeners.Contains(listener))
            return;
        _listeners.Add(listener);
        foreach (var id in _unheardReady)
            if (_slots[id].State == State.Ready)
                Enqueue("ready", id, null, l => l.OnAdReady(id));
        _unheardReady.Clear();
    }

    public void RemoveListener(IAdListener listener)
    {
        TraceCall("removeListener", null);
        _listeners.Remove(listener);
    }

    public void SetBannerPosition(BannerPosition position)
    {
        _runtime?.Trace.Emit("ad.call", ("operation", "setBannerPosition"), ("position", position.ToString()));
        _bannerPosition = position;
        if (_banner != null)
            _banner.Position = BannerCentre();
    }

    public void ShowBanner(string placementId)
    {
        TraceCall("showBanner", placementId);
        if (!_slots.TryGetValue(placementId, out var slot) || slot.Placement.Kind != AdKind.Banner)
        {
            Enqueue("error", placementId, null, l => l.OnAdError($"no banner placement {placementId}"));
            return;
        }
        _bannerWanted = placementId;
        if (slot.State == State.Ready)
            PlaceBanner(slot.Placement);
    }

    /// <summary>Advances the loads and delivers every queued report to every listener.</summary>
    public void Process()
    {
        double dt = _runtime?.Time.DeltaTime ?? 0;
        foreach (var slot in _slots.Values)
        {
            if (slot.State != State.Loading)
                continue;
            slot.LoadLeft -= dt;
            if (slot.LoadLeft > 1e-9)
                continue;
            Loaded(slot);
        }
        _showing?.Tick(dt);
        Deliver();
    }

    /// <summary>The game closes: a rewarded video that has played to its end, but still shows,
    /// is closed as Finished and every queued report is delivered, so the reward it earned is
    /// paid before the scene's listeners go. A video not watched to its end reports nothing.</summary>
    public void Shutdown()
    {
        if (_showing is { Placement.Kind: AdKind.Rewarded, WatchedToEnd: true } screen)
            Closed(screen, AdResult.Finished);
        Deliver();
    }

    private void Deliver()
    {
        int count = _queue.Count;
        for (int i = 0; i < count; i++)
        {
            var (operation, placement, result, call) = _queue.Dequeue();
            if (_listeners.Count == 0 && operation == "ready" && placement != null && !_unheardReady.Contains(placement))
                _unheardReady.Add(placement);
            foreach (var listener in _listeners.ToArray())
            {
                _runtime?.Trace.Emit("ad.callback", ("operation", operation), ("placement", placement), ("result", result?.ToString()));
                if (_runtime != null)
                    _runtime.Guard(listener, OperationName(operation), () => call(listener));
                else
                    call(listener);
            }
        }
    }

    /// <summary>Closes the full-screen advertisement that shows: Finished once it was watched to
    /// its end (a rewarded video) or could be closed (an interstitial), else Skipped.</summary>
    internal void Closed(AdScreen screen, AdResult result)
    {
        if (_showing != screen)
            return;
        _showing = null;
        _runtime?.Destroy(screen.GameObject);
        string id = screen.Placement.Id;
        Enqueue("finish", id, result, l => l.OnAdFinish(id, result));
        BeginLoad(_slots[id]);
    }

    private void Loaded(Slot slot)
    {
        string id = slot.Placement.Id;
        switch (fill)
        {
            case AdFill.Fill or AdFill.Paced:
                slot.State = State.Ready;
                Enqueue("ready", id, null, l => l.OnAdReady(id));
                if (slot.Placement.Kind == AdKind.Banner && _bannerWanted == id)
                    PlaceBanner(slot.Placement);
                break;
            case AdFill.NoFill:
                slot.State = State.Unfilled;
                break;
            case AdFill.Error:
                slot.State = State.Unfilled;
                Enqueue("error", id, null, l => l.OnAdError($"placement {id} failed to load"));
                break;
        }
    }

    private void BeginLoad(Slot slot)
    {
        // A banner reports ready once: it is shown for good and never reloads.
        if (slot.Placement.Kind == AdKind.Banner && slot.State != State.Idle)
            return;
        slot.State = State.Loading;
        slot.LoadLeft = content.LoadSeconds;
    }

    private void PlaceBanner(AdPlacement placement)
    {
        if (_banner == null)
        {
            _banner = new GameObject(BannerObjectName);
            var button = _banner.AddComponent(new Button { Size = placement.Size, Sprite = placement.Image, Shortcuts = [] });
            BannerNotice.AddTo(_banner, button, placement.Size.Y);
            if (TestMode)
                _banner.AddChild(Label(TestLabel, new Vector2(-placement.Size.X / 2 + 60, -placement.Size.Y / 2 + 14), 18));
            _runtime?.AddOverlay(_banner);
        }
        _banner.Position = BannerCentre();
    }

    private Vector2 BannerCentre()
    {
        float half = (_slots.Values.FirstOrDefault(s => s.Placement.Kind == AdKind.Banner)?.Placement.Size.Y ?? 90) / 2;
        return _bannerPosition == BannerPosition.BottomCenter
            ? new Vector2(GameRuntime.CanvasWidth / 2, GameRuntime.CanvasHeight - half)
            : new Vector2(GameRuntime.CanvasWidth / 2, half);
    }

    internal static GameObject Label(string text, Vector2 position, float size)
    {
        var o = new GameObject("TestAdLabel") { Position = position };
        o.AddComponent(new Box { Size = new Vector2(size * 5.2f, size * 1.5f), Color = new Color(255, 220, 0), Roundness = 0.3f });
        o.AddComponent(new Text { Value = text, FontSize = size, Color = Color.Black });
        return o;
    }

    private void Enqueue(string operation, string? placement, AdResult? result, Action<IAdListener> call) =>
        _queue.Enqueue((operation, placement, result, call));

    private void TraceCall(string operation, string? placement) =>
        _runtime?.Trace.Emit("ad.call", ("operation", operation), ("placement", placement));

    private static string OperationName(string operation) => operation switch
    {
        "ready" => nameof(IAdListener.OnAdReady),
        "error" => nameof(IAdListener.OnAdError),
        "start" => nameof(IAdListener.OnAdStart),
        _ => nameof(IAdListener.OnAdFinish),
    };
}
