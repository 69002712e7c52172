/*
 * Runs the room service until shutdown, or just prints its version, building no host.
 */
using Quibblestar.Protocol;
using Quibblestar.Server;

if (args.Contains("--version"))
{
    Console.WriteLine(BuildVersion.Current);
    return;
}

var app = RoomServiceHost.Build(args);
app.Logger.LogInformation("Quibblestar room service {Version}", BuildVersion.Current);
app.Run();
