using System.Diagnostics;

namespace Quibblestar.Tours;

/// <summary>The X display the tours' window shows on: the one given in DISPLAY, or an Xvfb of the tours' own on a free display number.</summary>
public sealed class Display : IDisposable
{
    private Process? xvfb;

    /// <summary>Why there is no display to show the window on; null when there is one.</summary>
    public string? Fault { get; private set; }

    public static Display Ensure()
    {
        var d = new Display();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return d;
        for (var n = 150; n <= 250; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            Process? p;
            try { p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "720x1280x24", "-nolisten", "tcp"]) { RedirectStandardError = true }); }
            catch (System.ComponentModel.Win32Exception)
            {
                d.Fault = "There is no display (DISPLAY is not set) and no Xvfb to start one; install the xvfb package or run under a desktop.";
                return d;
            }
            if (p == null) continue;
            for (var i = 0; i < 50 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            d.xvfb = p;
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return d;
        }
        d.Fault = "No free display number between 150 and 250 for Xvfb.";
        return d;
    }

    public void Dispose()
    {
        if (xvfb is not { HasExited: false } p) return;
        p.Kill();
        p.WaitForExit();
    }
}
