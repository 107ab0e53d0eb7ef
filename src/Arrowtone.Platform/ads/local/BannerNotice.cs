using System.Numerics;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.UI;

namespace Arrowtone.Platform.Ads.Local;

/// <summary>The banner's answer to a click: a house ad sells nothing, so a short card above the
/// banner says so for a few seconds instead of the click doing nothing.</summary>
public sealed class BannerNotice : Component
{
    public const string NoticeObjectName = "BannerNotice";
    public const double ShowSeconds = 3;
    public const string Message = "A house ad: there is nothing to buy. Thanks for playing!";

    private GameObject? _card;
    private double _until = double.NegativeInfinity;

    /// <summary>Adds the answer to <paramref name="banner"/>, a banner <paramref name="height"/> tall.</summary>
    internal static void AddTo(GameObject banner, Button button, float height)
    {
        var notice = banner.AddComponent(new BannerNotice());
        var card = new GameObject(NoticeObjectName) { Position = new Vector2(0, -height / 2 - 34), Active = false };
        card.AddComponent(new Box { Size = new Vector2(760, 46), Color = new Color(20, 20, 40, 230), Roundness = 0.5f });
        card.AddComponent(new Text { Value = Message, FontSize = 22, Color = Color.White });
        banner.AddChild(card);
        notice._card = card;
        button.AddBinding(notice, nameof(Show), notice.Show);
    }

    /// <summary>The banner was clicked: the card shows for <see cref="ShowSeconds"/>.</summary>
    public void Show()
    {
        _until = Time.Now + ShowSeconds;
        if (_card != null)
            _card.Active = true;
    }

    public override void Update()
    {
        if (_card != null && _card.Active && Time.Now >= _until)
            _card.Active = false;
    }
}
