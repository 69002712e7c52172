/*
 * Answers an invite token with either an HTML page or JSON, and builds the addresses that lead
 * there and on into a room. Map registers both routes, and each sends its token through Resolve,
 * which asks the grain keyed by the token for its room and then that room's grain for a
 * description. The Found that comes back picks the status: 200 with a view, 503 after an
 * exception, 404 otherwise. HTML answers are put together by Page, which encodes its title and
 * heading but takes its body as finished markup. The style text and the policy header belong
 * together, as the header carries a hash of that text.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.Extensions.Options;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Invites;

/// <summary>
/// The invite links' HTTP side: the page a short link opens in a browser, and the short link's
/// long form as JSON. Neither lists links: each answers for the one token it is given, and an
/// unknown, malformed, expired or closed one is a plain 404.
/// </summary>
public static class InvitePages
{
    /// <summary>The scheme the installed game answers to: it joins the room named by roomid.</summary>
    public const string GameScheme = "quibblestar";

    /// <summary>How a player without the game gets it running from a checkout of its sources.</summary>
    public const string RunCommand = "dotnet run --project src/Quibblestar";

    /// <summary>scheme://host[:port] that short links begin with: the setting, else the address the client used.</summary>
    public static string PublicBase(RoomServiceOptions options, HttpRequest? request)
    {
        // ShortLink puts the path straight after this value, so a slash at the end of the setting
        // is dropped here.
        if (!string.IsNullOrWhiteSpace(options.PublicUrl)) return options.PublicUrl.TrimEnd('/');
        // With neither a setting nor a request that names a host there is nothing to build from,
        // so the protocol's default address stands in.
        if (request == null || !request.Host.HasValue) return RoomProtocol.DefaultAddress;
        // PathBase keeps links working when the app is mounted below a path; it adds nothing when
        // empty.
        return $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}";
    }

    /// <summary>
    /// Uses the same PagePath as the route in Map, so the link and the route change together. The
    /// token goes in unescaped.
    /// </summary>
    public static string ShortLink(string publicBase, string token) => publicBase + InviteLinks.PagePath + token;

    /// <summary>
    /// Escaping keeps a character such as &amp; or # in a code from ending the roomid value early.
    /// LinkHost is a bare host name, which Validate checks.
    /// </summary>
    public static string LongLink(RoomServiceOptions options, string roomCode)
        => "https://" + options.LinkHost + "/games/quibble-star?roomid=" + Uri.EscapeDataString(roomCode);

    /// <summary>
    /// Carries the code under the same roomid name as the long link, but in the game's own scheme,
    /// for the page's button.
    /// </summary>
    public static string GameLink(string roomCode) => GameScheme + "://join?roomid=" + Uri.EscapeDataString(roomCode);

    /// <summary>Refuses settings that would make broken or dangerous links, before the service starts.</summary>
    public static void Validate(RoomServiceOptions o)
    {
        // A blank setting passes, because PublicBase then falls back to the request. A path is
        // allowed, but a query or fragment is not: the invite path is added at the end, so after
        // "?a=1" it would become part of the query instead of the path.
        if (!string.IsNullOrWhiteSpace(o.PublicUrl)
            && (!Uri.TryCreate(o.PublicUrl, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")
                || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment) || !string.IsNullOrEmpty(u.UserInfo)))
            throw new ArgumentException($"RoomService:PublicUrl must be an http or https address without query or user ('{o.PublicUrl}' is not)");
        if (Uri.CheckHostName(o.LinkHost) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
            throw new ArgumentException($"RoomService:LinkHost must be a host name ('{o.LinkHost}' is not)");
        // Written as a negated >= rather than as < 1, a form that also refuses NaN if the setting
        // is a floating-point number.
        if (!(o.LinksPerMinute >= 1)) throw new ArgumentException("RoomService:LinksPerMinute must be at least 1");
        if (o.LinkTtl <= TimeSpan.Zero) throw new ArgumentException("RoomService:LinkTtl must be positive");
    }

    /// <summary>
    /// The token is a single path segment in both routes, so an address with a further slash after
    /// it matches neither.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // The headers are set before the result is returned, because the result writes the
        // response once the handler is done. They therefore go out with the 404 and 503 pages too.
        app.MapGet(InviteLinks.PagePath + "{token}", async (string token, IGrainFactory grains, IOptions<RoomServiceOptions> options, HttpContext http, ILoggerFactory logs) =>
        {
            var found = await Resolve(grains, token, logs);
            NoStore(http.Response);
            http.Response.Headers.ContentSecurityPolicy = PagePolicy;
            // The page's own address contains the token, and a referrer would hand it to the site
            // behind the long link.
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            http.Response.Headers["X-Frame-Options"] = "DENY";
            // Order matters: a view wins, then a failure, and whatever is left is a 404. A
            // malformed token, for example, gives default, which is a null View with Failed false,
            // and so lands in the last arm.
            return found switch
            {
                { View: { } v } => Html(200, InvitePage(v, options.Value)),
                { Failed: true } => Html(503, Page("Quibblestar · try again", "Something went wrong", "<p class=\"lead\">The invite could not be looked up just now. Reload the page in a moment.</p>")),
                _ => Html(404, ExpiredPage()),
            };
        });
        // The property names of these anonymous objects are the JSON names clients read, so
        // renaming one changes the response. The 503 lets a client tell a lookup worth repeating
        // from an invite that is gone.
        app.MapGet(InviteLinks.ResolvePath + "{token}", async (string token, IGrainFactory grains, IOptions<RoomServiceOptions> options, HttpContext http, ILoggerFactory logs) =>
        {
            var found = await Resolve(grains, token, logs);
            NoStore(http.Response);
            return found switch
            {
                { View: { } v } => Results.Json(new { longLink = LongLink(options.Value, v.RoomCode), roomCode = v.RoomCode }),
                { Failed: true } => Results.Json(new { error = "the link could not be looked up; try again" }, statusCode: 503),
                _ => Results.Json(new { error = "no such invite, or it has expired" }, statusCode: 404),
            };
        });
    }

    /// <summary>
    /// Holds three outcomes in two fields: a view, a failure, or neither, which is the default
    /// value and means there is no such invite.
    /// </summary>
    private readonly record struct Found(InviteView? View, bool Failed);

    private static async Task<Found> Resolve(IGrainFactory grains, string token, ILoggerFactory logs)
    {
        // Checked before any grain is called, so arbitrary text from an address never becomes a
        // grain key that gets activated.
        if (!InviteToken.IsWellFormed(token)) return default;
        try
        {
            // Two steps: the token's grain names the room, or gives null when it has none, and the
            // room's grain then describes the invite. A null description also ends as a 404, since
            // Failed stays false.
            var room = await grains.GetGrain<IInviteGrain>(token).Room();
            if (room == null) return default;
            return new Found(await grains.GetGrain<IRoomGrain>(room).DescribeInvite(token), false);
        }
        catch (Exception e)
        {
            // The token is the secret: it is not written to the log.
            logs.CreateLogger(typeof(InvitePages)).LogError(e, "An invite link could not be looked up");
            // A failed grain call becomes a value here, so the handlers still set their headers
            // and answer 503 rather than let the exception escape.
            return new Found(null, true);
        }
    }

    /// <summary>
    /// The answer for one token changes when its invite expires or its room closes, so no cache may
    /// keep it; this covers the error answers as well.
    /// </summary>
    private static void NoStore(HttpResponse r)
    {
        r.Headers.CacheControl = "no-store";
        r.Headers.XContentTypeOptions = "nosniff";
    }

    private static IResult Html(int status, string body) => Results.Content(body, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// For text and quoted attribute values. Encode each value exactly once: a second pass turns
    /// &amp;amp; into &amp;amp;amp; and the reader sees the entity itself.
    /// </summary>
    private static string E(string s) => HtmlEncoder.Default.Encode(s);

    private static string InvitePage(InviteView v, RoomServiceOptions o)
    {
        // The name keeps its direction to itself: no bidirectional control of its own, and set
        // apart (a bdi element in the text, an isolate in the title) so that a right-to-left name
        // leaves the order of the sentence around it alone.
        var name = PlayerNames.WithoutBidiControls(v.Inviter);
        // Tested after the controls are removed, so a name made of nothing else counts as blank
        // and shows as "A friend".
        var named = !string.IsNullOrWhiteSpace(name);
        // For display only: "12345678" is shown as "1234" and "5678" with a thin space between,
        // and other lengths stay whole. The aria-label and the links use the unsplit code.
        var code = v.RoomCode.Length == 8 ? v.RoomCode[..4] + "\u2009" + v.RoomCode[4..] : v.RoomCode;
        var longLink = LongLink(o, v.RoomCode);
        var body = $"""
            <p class="lead"><strong class="who">{(named ? $"<bdi>{E(name)}</bdi>" : "A friend")}</strong> invites you to a friend match.</p>
            <p class="label">Room code</p>
            <p class="code" aria-label="{E(v.RoomCode)}">{E(code)}</p>
            <a class="play" href="{E(GameLink(v.RoomCode))}">Open in Quibblestar</a>
            <div class="get">
              <p class="get-title">Don't have the game yet?</p>
              <p>Get it here:</p>
              <p><a class="long" href="{E(longLink)}">{E(longLink)}</a></p>
              <p>or run it from its sources:</p>
              <p><code>{E(RunCommand)}</code></p>
              <p>Then join a friend's room with the code above.</p>
            </div>
            """;
        // The title is passed unencoded because Page encodes it, while the body above has already
        // encoded its values.
        return Page($"{(named ? PlayerNames.Isolated(name) : "A friend")} invites you to Quibblestar", "You're invited!", body);
    }

    /// <summary>
    /// Shown for malformed, unknown and closed invites alike, so the page does not tell which it
    /// was.
    /// </summary>
    private static string ExpiredPage() => Page("Quibblestar · invite expired", "This invite has expired",
        "<p class=\"lead\">The room is gone or no longer takes players. Ask your friend for a new invite.</p>");

    /// <summary>
    /// The body goes in as it is, so callers must encode the values inside it. Css sits directly
    /// between the style tags because the browser hashes exactly what is there; even a space added
    /// around it would break the match and leave the page unstyled.
    /// </summary>
    private static string Page(string title, string heading, string body) => $"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="color-scheme" content="light">
        <title>{E(title)}</title>
        <style>{Css}</style>
        </head>
        <body>
        <main>
        <header class="brand"><span class="star" aria-hidden="true">{Star}</span>Quibblestar</header>
        <section class="card">
        <h1>{E(heading)}</h1>
        {body}
        </section>
        </main>
        </body>
        </html>
        """;

    /// <summary>
    /// Drawn inline, so no picture is fetched. Its colours are SVG attributes, which the page
    /// policy does not block as it would a style attribute. The narrow-screen rule in Css overrides
    /// the size given here.
    /// </summary>
    private const string Star = """<svg viewBox="0 0 24 24" width="34" height="34"><path fill="#ffd23f" stroke="#f59e0b" stroke-width="1.2" stroke-linejoin="round" d="M12 2.2l2.9 6.1 6.6.8-4.9 4.6 1.3 6.6L12 17.1l-5.9 3.2 1.3-6.6-4.9-4.6 6.6-.8z"/></svg>""";

    /// <summary>
    /// PagePolicy hashes this constant, so edits here need no change there. Rules must stay in this
    /// block: the policy admits no other style, and a style attribute in the markup would be
    /// ignored.
    /// </summary>
    private const string Css = """
        *{box-sizing:border-box}
        html,body{margin:0;min-height:100%}
        body{min-height:100vh;display:flex;align-items:center;justify-content:center;padding:24px 16px;
          font-family:system-ui,-apple-system,"Segoe UI",Roboto,"Helvetica Neue",Arial,sans-serif;color:#2b1055;
          background:#3b0d8c linear-gradient(165deg,#7c3aed 0%,#5b21b6 40%,#3b0d8c 75%,#2a0866 100%) fixed}
        main{width:100%;max-width:440px}
        .brand{display:flex;align-items:center;justify-content:center;gap:10px;margin:0 0 18px;color:#fff;
          font-size:30px;font-weight:800;letter-spacing:.5px;text-shadow:0 3px 0 rgba(0,0,0,.18)}
        .star svg{display:block}
        .card{background:#fff;border-radius:28px;padding:30px 26px 26px;text-align:center;
          box-shadow:0 18px 40px rgba(20,0,60,.45),0 4px 0 rgba(0,0,0,.08)}
        h1{margin:0 0 10px;font-size:32px;line-height:1.15;font-weight:900;color:#5b21b6}
        p{margin:0}
        .lead{font-size:18px;line-height:1.4;color:#3f2a6b;overflow-wrap:anywhere}
        .who{color:#2b1055}
        .label{margin-top:22px;font-size:13px;font-weight:800;letter-spacing:2px;text-transform:uppercase;color:#8b7bb0}
        .code{margin:8px auto 0;display:inline-block;padding:10px 20px;border-radius:18px;background:#f3edff;
          border:2px solid #e2d6ff;font-size:46px;line-height:1.1;font-weight:900;letter-spacing:4px;color:#4c1d95;
          font-variant-numeric:tabular-nums;white-space:nowrap}
        .play{display:block;margin:24px auto 0;padding:16px 20px;border-radius:999px;text-decoration:none;
          background:linear-gradient(180deg,#ffb347 0%,#ff7a18 100%);color:#fff;font-size:21px;font-weight:900;
          letter-spacing:.3px;box-shadow:0 6px 0 #c2540a,0 10px 20px rgba(255,122,24,.35);text-shadow:0 2px 0 rgba(0,0,0,.15)}
        .play:active{transform:translateY(4px);box-shadow:0 2px 0 #c2540a,0 4px 10px rgba(255,122,24,.35)}
        .get{margin-top:26px;padding-top:18px;border-top:2px dashed #ece6f8;font-size:15px;line-height:1.5;color:#5a4a7d}
        .get p+p{margin-top:6px}
        .get-title{font-weight:800;color:#2b1055;font-size:16px}
        .get a{color:#6d28d9;font-weight:700}
        .long{display:inline-block;max-width:100%;font-size:13.5px;word-break:break-all}
        code{display:inline-block;padding:6px 10px;border-radius:10px;background:#1f1140;color:#f5f0ff;
          font-family:ui-monospace,"DejaVu Sans Mono",Menlo,Consolas,monospace;font-size:14px;overflow-wrap:anywhere}
        @media (min-width:700px){main{max-width:520px}.card{padding:38px 40px 32px}h1{font-size:38px}.code{font-size:52px}}
        @media (max-width:400px){body{padding:14px 12px}.brand{font-size:24px;margin-bottom:12px}.brand svg{width:28px;height:28px}
          .card{padding:22px 18px 20px;border-radius:24px}h1{font-size:27px}.lead{font-size:16px}.label{margin-top:16px}
          .code{font-size:38px;letter-spacing:2px;padding:8px 14px}.play{margin-top:18px;padding:14px 12px;font-size:18px}
          .get{margin-top:20px;padding-top:14px;font-size:14px}code{font-size:12.5px}}
        """;

    /// <summary>
    /// Nothing but the page's own style block may apply: no scripts, no other styles, no fonts or
    /// pictures from elsewhere, no framing, no forms.
    /// </summary>
    private static readonly string PagePolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Css)))}'; "
        + "img-src data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
}
