using Arrowtone.Platform;
using Arrowtone.Platform.Ads;

namespace Arrowtone.Tests.Components.Ads;

/// <summary>One call the game made into the advertising service. <see cref="Argument"/> is the
/// placement, the banner position or "gameId testMode", whichever the operation takes.</summary>
public sealed record AdCall(string Operation, string? Argument = null)
{
    public override string ToString() => Argument == null ? Operation : $"{Operation} {Argument}";
}

/// <summary>
/// An advertising service that does nothing by itself: it records every call in order, answers
/// <see cref="IsReady"/> from flags the test sets per placement, and delivers a callback to its
/// listeners only when the test asks for one. Callbacks run inside the runtime's fault guard when
/// a runtime is given, as the real service's do.
/// </summary>
public sealed class RecordingAdService : IAdService
{
    private readonly Dictionary<string, bool> _ready = new(StringComparer.Ordinal);
    private readonly List<IAdListener> _listeners = [];

    public List<AdCall> Calls { get; } = [];
    public IReadOnlyList<IAdListener> Listeners => _listeners;

    /// <summary>The calls that show something: full-screen shows and banner calls.</summary>
    public IEnumerable<AdCall> Shows => Calls.Where(c => c.Operation is "show" or "showBanner");

    public RecordingAdService SetReady(string placementId, bool ready = true)
    {
        _ready[placementId] = ready;
        return this;
    }

    public void Initialize(string gameId, bool testMode) => Calls.Add(new("initialize", $"{gameId} {testMode}"));

    public bool IsReady(string placementId)
    {
        Calls.Add(new("isReady", placementId));
        return _ready.TryGetValue(placementId, out bool ready) && ready;
    }

    public void Show(string placementId) => Calls.Add(new("show", placementId));

    public void AddListener(IAdListener listener)
    {
        Calls.Add(new("addListener"));
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener)
    {
        Calls.Add(new("removeListener"));
        _listeners.Remove(listener);
    }

    public void SetBannerPosition(BannerPosition position) => Calls.Add(new("setBannerPosition", position.ToString()));

    public void ShowBanner(string placementId) => Calls.Add(new("showBanner", placementId));

    /// <summary>What holds interstitials now: the game's holders, by their type's name.</summary>
    public HashSet<string> Holders { get; } = [];

    public void Hold(object holder, bool hold)
    {
        Calls.Add(new("hold", $"{holder.GetType().Name} {hold}"));
        if (hold)
            Holders.Add(holder.GetType().Name);
        else
            Holders.Remove(holder.GetType().Name);
    }

    public void DeliverReady(string placementId, GameRuntime? runtime = null) =>
        Deliver(runtime, nameof(IAdListener.OnAdReady), l => l.OnAdReady(placementId));

    public void DeliverError(string message, GameRuntime? runtime = null) =>
        Deliver(runtime, nameof(IAdListener.OnAdError), l => l.OnAdError(message));

    public void DeliverStart(string placementId, GameRuntime? runtime = null) =>
        Deliver(runtime, nameof(IAdListener.OnAdStart), l => l.OnAdStart(placementId));

    public void DeliverFinish(string placementId, AdResult result, GameRuntime? runtime = null) =>
        Deliver(runtime, nameof(IAdListener.OnAdFinish), l => l.OnAdFinish(placementId, result));

    private void Deliver(GameRuntime? runtime, string operation, Action<IAdListener> call)
    {
        foreach (var listener in _listeners.ToArray())
        {
            if (runtime != null)
                runtime.Guard(listener, operation, () => call(listener));
            else
                call(listener);
        }
    }
}
