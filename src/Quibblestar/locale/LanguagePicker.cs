using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// A row of language buttons: each child object named after a language of the list shows that
/// language's own title and makes it current when pressed; the current one is highlighted, and
/// a language that is not offered is hidden. The change reaches every open screen at once.
/// </summary>
public sealed class LanguagePicker : Component
{
    public Color currentColor = new(255, 214, 64);
    public Color otherColor = Color.White;

    private readonly List<(GameObject Item, Locale? Locale)> _items = new();

    protected override void Awake()
    {
        var manager = LocaleManager.Instance;
        foreach (var child in Transform.Children.Select(t => t.GameObject).ToList())
        {
            var locale = manager.GetLocaleFromName(child.Name);
            _items.Add((child, locale));
            if (locale == null || !locale.isAvailable || locale.languageLocale.Length == 0)
            {
                child.SetActive(false);
                continue;
            }
            if (child.GetComponentInChildren<Text>() is { } label) label.text = locale.languageTitle;
            if (child.GetComponent<Button>() is { } button) button.Clicked += () => LocaleManager.Instance.ChangeLocale(locale.languageName);
        }
    }

    protected override void OnEnable()
    {
        LocaleManager.OnLocaleChangedEvent += OnLocaleChanged;
        Highlight();
    }

    protected override void OnDisable() => LocaleManager.OnLocaleChangedEvent -= OnLocaleChanged;

    private void OnLocaleChanged(Locale locale) => Highlight();

    private void Highlight()
    {
        if (!IsAlive) return;
        var current = LocaleManager.Instance.currentLocale;
        foreach (var (item, locale) in _items)
        {
            if (item.GetComponent<Image>() is { } image) image.color = locale != null && locale == current ? currentColor : otherColor;
        }
    }
}
