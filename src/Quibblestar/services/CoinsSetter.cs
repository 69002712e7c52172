using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>A label that shows the coin balance and follows every change of it.</summary>
public sealed class CoinsSetter : Component
{
    public Text? txtCoins;

    protected override void OnEnable()
    {
        UserManager.OnUserCoinsChanged += SetCoins;
        SetCoins();
    }

    protected override void OnDisable() => UserManager.OnUserCoinsChanged -= SetCoins;

    public void SetCoins()
    {
        if (txtCoins != null) txtCoins.text = Constants.TotalCoins.ToString(CultureInfo.InvariantCulture);
    }
}
