using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The authored parts of the store's purchase dialog that the store fills and listens to: the
/// product's title and price, a message line, Buy, Cancel, and the OK that closes the dialog
/// while a purchase is processed. Every part is optional.
/// </summary>
public sealed class PurchaseDialog : Component
{
    public UI.Text? title;
    public UI.Text? price;
    public UI.Text? message;
    public Button? buyButton;
    public Button? cancelButton;
    public Button? okButton;

    /// <summary>The dialog's confirmation part (price, Buy, Cancel), hidden while a purchase is processed.</summary>
    public GameObject? confirmGroup;

    internal void Confirming(string productTitle, string productPrice, string question)
    {
        if (title != null) title.text = productTitle;
        if (price != null) price.text = productPrice;
        if (message != null) message.text = question;
        confirmGroup?.SetActive(true);
        buyButton?.GameObject.SetActive(true);
        cancelButton?.GameObject.SetActive(true);
        okButton?.GameObject.SetActive(false);
    }

    internal void Processing(string text)
    {
        if (message != null) message.text = text;
        buyButton?.GameObject.SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        okButton?.GameObject.SetActive(true);
    }
}

/// <summary>Runs the store's timed steps; lives on the store's own canvas and dies with it.</summary>
internal sealed class StoreLayerHost : Component
{
}
