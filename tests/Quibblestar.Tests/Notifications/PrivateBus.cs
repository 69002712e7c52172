using System.Diagnostics;

namespace Quibblestar.Tests.Notifications;

/// <summary>
/// A session bus of the test's own: dbus-daemon on a socket in a scratch folder, so no test ever
/// talks to the desktop's bus. Null from <see cref="TryStart"/> when dbus-daemon is not installed.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    private PrivateBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public const string Missing = "dbus-daemon is not installed (Debian's dbus-daemon package; test.sh installs it)";

    public static PrivateBus? TryStart()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (daemon == null) return null;
        var folder = Directory.CreateTempSubdirectory("qs-bus-").FullName;
        // A bus of its own rules: it starts no service by itself (the desktop's service files
        // are not read), so only what the test runs answers on it.
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo(daemon) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(line))
        {
            var err = p.StandardError.ReadToEnd();
            p.Kill();
            throw new InvalidOperationException("dbus-daemon did not start: " + err);
        }
        _ = p.StandardError.ReadToEndAsync();
        return new PrivateBus(p, folder, line.Trim());
    }

    public void Dispose()
    {
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
