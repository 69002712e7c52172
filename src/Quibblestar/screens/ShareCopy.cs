using System.Collections;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Services.Share;

namespace Quibblestar.Screens;

/// <summary>
/// The share buttons' copy to the clipboard, as a sequence step: copies <paramref name="text"/>,
/// logs a failure once (a desktop without a clipboard would say the same at every press), traces
/// the share, then calls <paramref name="done"/> with null when the text is there, else why it is
/// not. A cancelled copy ends without calling it.
/// </summary>
public static class ShareCopy
{
    public static IEnumerator Run(World world, string text, string what, CancellationToken cancel, Action<string?> done)
    {
        var copy = ShareClipboard.CopyAsync(text, cancel);
        yield return Wait.Until(() => copy.IsCompleted);
        if (copy.IsCanceled) yield break;
        var failure = copy.IsFaulted ? copy.Exception!.GetBaseException().Message : copy.Result;
        if (failure != null) world.Log.WarnOnce("share_clipboard", $"The {what} could not be copied: {failure}");
        world.Trace.Write("share", ("copied", failure == null), ("text", text));
        done(failure);
    }
}
