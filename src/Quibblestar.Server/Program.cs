/*
 * Builds the room service from the command-line arguments and runs it until shutdown.
 */
using Quibblestar.Server;

var app = RoomServiceHost.Build(args);
app.Run();
