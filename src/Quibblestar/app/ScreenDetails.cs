using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>One entry of the screen stack: a full screen or a popup, by its resource name.</summary>
public sealed class ScreenDetails
{
    public string screenName = "";

    /// <summary>True for a full screen (it replaces the top entry), false for a popup.</summary>
    public bool isScreen;

    public GameObject? screenObject;

    public ScreenDetails() { }

    public ScreenDetails(string screenName, bool isScreen, GameObject? screenObject)
    {
        this.screenName = screenName;
        this.isScreen = isScreen;
        this.screenObject = screenObject;
    }
}
