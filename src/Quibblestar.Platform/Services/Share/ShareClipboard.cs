namespace Quibblestar.Platform.Services.Share;

/// <summary>
/// The desktop's share: the system clipboard, through TextCopy (on Linux it runs xsel or xclip
/// against the X display). A clipboard that cannot be reached (no display, neither tool installed)
/// is an answer, not a crash: the call returns the reason.
/// </summary>
public static class ShareClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; null when it is there, else why it is not.</summary>
    public static async Task<string?> CopyAsync(string text, CancellationToken cancel = default)
    {
        try
        {
            await TextCopy.ClipboardService.SetTextAsync(text, cancel).ConfigureAwait(false);
            return null;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            return e.GetBaseException().Message;
        }
    }

    /// <summary>The clipboard's text, or null when it is empty or cannot be reached.</summary>
    public static async Task<string?> ReadAsync(CancellationToken cancel = default)
    {
        try { return await TextCopy.ClipboardService.GetTextAsync(cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException) { return null; }
    }
}
