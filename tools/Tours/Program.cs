/*
 * Checks the options, makes sure there is a display, then starts one room service and plays the
 * chosen languages' tours against it, one after another. Bad options return 2 before anything is
 * started; a missing display or any tour with a fault returns 1, and a full set returns 0. A tour
 * that reports a fault is counted and the run goes on, so the remaining tours still get their
 * pictures.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quibblestar.Server;
using Quibblestar.Tests.Window;
using Quibblestar.Tours;

// The picture tours: the real game in a window, played by replays through every screen in each
// language, each screen photographed into artifacts/tours/LANGUAGE/TOUR/ (or --out DIR) to be
// looked at. It plays on a room service of its own on 127.0.0.1; without a display it starts Xvfb.
//
//     dotnet run --project tools/Tours [-- --language Japanese] [--only main|look|duel] [--out DIR]

var language = Option("--language");
var only = Option("--only");
var outRoot = Option("--out") ?? Path.Combine(GameProcess.FindRepo(), "artifacts", "tours");
if (only is not (null or "main" or "look" or "duel"))
{
    Console.Error.WriteLine($"--only takes main, look or duel, not {only}.");
    return 2;
}
var languages = TourScripts.Languages.Where(l => language == null || string.Equals(l.Language, language, StringComparison.OrdinalIgnoreCase)).ToList();
if (languages.Count == 0)
{
    Console.Error.WriteLine($"No language {language}; the tours speak {string.Join(", ", TourScripts.Languages.Select(l => l.Language))}.");
    return 2;
}

// Ensure may set DISPLAY for this process, so it comes before the first game starts. Disposal
// kills only an Xvfb that Ensure started.
using var display = Display.Ensure();
if (display.Fault is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 1;
}

var app = RoomServiceHost.Build(["--urls", "http://127.0.0.1:0"], null, b => b.Logging.SetMinimumLevel(LogLevel.Warning));
await app.StartAsync();
// Port 0 lets the system pick a free port, so the real address can be read only after StartAsync.
var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
var faults = 0;
try
{
    foreach (var (lang, name) in languages)
    {
        var tours = new List<Tour>();
        if (only is null or "main") tours.Add(TourScripts.MainScreens(lang, name));
        // Look brings Result along under its own kind and folder, so without --only a language
        // plays four tours.
        if (only is null or "look") tours.AddRange(new[] { TourScripts.Look(lang), TourScripts.Result(lang) });
        if (only is null or "duel") tours.Add(TourScripts.Duel(lang, name));
        foreach (var tour in tours)
        {
            var clock = Stopwatch.StartNew();
            Console.WriteLine($"{tour.Name}: playing ({tour.Shots.Length} pictures) ...");
            var (pictures, fault) = tour.Play(url, Path.Combine(outRoot, lang, tour.Kind));
            // A tour with a fault can still have pictures, so they are listed first.
            foreach (var p in pictures) Console.WriteLine("  " + p);
            if (fault != null)
            {
                faults++;
                Console.Error.WriteLine($"{tour.Name}: {fault}");
            }
            Console.WriteLine($"{tour.Name}: {pictures.Count} pictures in {clock.Elapsed.TotalSeconds:0} s");
        }
    }
}
finally
{
    await app.StopAsync();
    await app.DisposeAsync();
}
Console.WriteLine(faults == 0 ? $"The tours took every picture; they are in {outRoot}." : $"{faults} tours did not take every picture.");
return faults == 0 ? 0 : 1;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    // A name given last, with no value after it, counts as absent.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
