using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>Where a banner sits.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>A strip along the bottom of the window, shown by itself once it has loaded.</summary>
public sealed class BannerAd : LoadableAd
{
    private Engine.GameObject? _view;
    private bool _hidden;
    private Color _dim = Color.Transparent;

    /// <summary>The name of the cover the strip gets while it is dimmed.</summary>
    public const string DimName = "Dim";

    public BannerAd(AdService service, string unitId, AdPosition position) : base(service, unitId) => Position = position;

    public AdPosition Position { get; }

    /// <summary>True while the strip is on screen.</summary>
    public bool IsVisible => _view != null && !_view.IsDestroyed && _view.ActiveSelf;

    protected override void OnLoaded()
    {
        var placed = Service.Place(Service.Settings.BannerTemplate);
        if (placed == null) return;
        _view = placed.Value.Root;
        if (Position == AdPosition.Top && _view.GetComponent<UI.RectTransform>() is { } rect)
        {
            rect.AnchorMin = new Microsoft.Xna.Framework.Vector2(rect.AnchorMin.X, 1);
            rect.AnchorMax = new Microsoft.Xna.Framework.Vector2(rect.AnchorMax.X, 1);
            rect.Pivot = new Microsoft.Xna.Framework.Vector2(rect.Pivot.X, 1);
        }
        ApplyDim();
        _view.SetActive(!_hidden);
    }

    /// <summary>The cover over the strip (straight, not premultiplied colour); transparent when it is not dimmed.</summary>
    public Color Dim => _dim;

    /// <summary>
    /// Covers the strip with <paramref name="tint"/>, its alpha saying how strongly, as a popup's
    /// backdrop covers the game; a transparent tint uncovers it. Kept for a strip that loads later.
    /// </summary>
    public void SetDim(Color tint)
    {
        _dim = tint;
        ApplyDim();
    }

    private void ApplyDim()
    {
        if (_view == null || _view.IsDestroyed) return;
        var cover = _view.Transform.Find(DimName)?.GameObject;
        if (_dim.A == 0)
        {
            cover?.SetActive(false);
            return;
        }
        if (cover == null)
        {
            cover = Service.World.CreateObject(DimName, _view.Transform);
            cover.AddComponent<UI.Image>().raycastTarget = false;
            cover.GetComponent<UI.RectTransform>()!.Stretch();
        }
        cover.Transform.SetAsLastSibling();
        cover.GetComponent<UI.Image>()!.color = _dim;
        cover.SetActive(true);
    }

    public void Show()
    {
        _hidden = false;
        if (_view != null && !_view.IsDestroyed) _view.SetActive(true);
    }

    public void Hide()
    {
        _hidden = true;
        if (_view != null && !_view.IsDestroyed) _view.SetActive(false);
    }

    public override void Destroy()
    {
        base.Destroy();
        if (_view != null && !_view.IsDestroyed) Service.World.Destroy(_view);
        _view = null;
    }
}
