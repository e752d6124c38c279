/*
 * Turns the command line into an Options object or a single error message. Parse walks the
 * arguments once, storing and checking each value as it comes, and stops at the first problem;
 * only after the walk does it check which options may go together. NormalizeServer and ParseSize
 * do the stricter text checks and answer null for anything unacceptable, which Parse turns into a
 * message. The setters are private, so an instance does not change once Parse has returned it.
 */
using System.Globalization;
using LastBase.Platform.Raylib;

namespace LastBase.Desktop;

/// <summary>The command-line options of the executable.</summary>
public sealed class Options
{
    /// <summary>
    /// Null when not given. Parse checks only that the name is not blank, not that such a scene
    /// exists.
    /// </summary>
    public string? Scene { get; private set; }
    public string? SaveDir { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>
    /// Stays null without --frames; the default of 60 for screenshots is not filled in here.
    /// </summary>
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public bool FpsReport { get; private set; }
    /// <summary>With --fps-report: the first frames left out of the figures.</summary>
    public int WarmUp { get; private set; } = DesktopHost.WarmUpFrames;
    /// <summary>The window's size in pixels, when given (otherwise the remembered or the default size).</summary>
    public (int width, int height)? Size { get; private set; }
    /// <summary>Development: a dialog of the gallery to open once the scene runs.</summary>
    public string? OpenDialog { get; private set; }
    /// <summary>
    /// Only a flag: parsing goes on after --help, so a later bad option still gives an error
    /// instead of the options.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>The game server to use instead of the one the game hosts itself (an absolute http address ending in "/").</summary>
    public string? Server { get; private set; }
    /// <summary>With --screenshot: the picture is taken half a second after a log line holding this text, then the game ends.</summary>
    public string? When { get; private set; }

    /// <summary>
    /// The smallest size and the default warm-up are written out in this text, while the code takes
    /// them from DesktopHost, so a change there needs one here as well.
    /// </summary>
    public const string Usage = """
        LastBase — a town builder and robot arena.

        Usage: LastBase [options]

          --scene NAME        start in the scene NAME (default: Start, which leads to the menu; also
                              Menu, Arena, Town, Battle, Gallery)
          --server URL        use the game server at URL (like http://example.org/game/) instead of
                              the one the game runs itself on this machine (also: LASTBASE_SERVER_URL)
          --save-dir DIR      keep saves and settings in DIR instead of the default save folder
          --seed N            seed the random source with N
          --frames N          run N frames, then exit
          --screenshot FILE   write a PNG of frame N (--frames, default 60) to FILE, then exit
          --when TEXT         with --screenshot: take it half a second after a log line containing
                              TEXT appears (instead of at frame N), then exit
          --headless          run without a window (no drawing, no sound)
          --size WxH          open the window W pixels wide and H high, e.g. --size 800x600
                              (at least 640x360; without it the window opens as it was left last time,
                              1280x720 the first time; a run with --size is not remembered)
          --fps-report        run without the frame-rate cap and print the average frame time at exit
          --warm-up N         with --fps-report: leave the first N frames out of the figures (default 10)
          --open-dialog NAME  development, with --scene Gallery: open one of its dialogs at start
                              (message, question, answer, options, graphics), e.g. for a screenshot
          --help              show this text
        """;

    /// <summary>Parses the arguments; a problem is returned as a message instead of options.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Exactly one half of the returned pair is null: the message on success, the options on
        // failure. An option given twice keeps its last value.
        var o = new Options();
        // WarmUp has a default, so its value cannot tell whether the option was given; "--warm-up
        // 10" without --fps-report must still be refused.
        var warmUpGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                // A following argument that begins with "--" counts as the next option, so
                // "--scene --headless" reports a missing scene name. A single dash is let through,
                // which is what makes "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the outer loop's index on, so that the value is not read again as an
                // option. Call it once per option.
                return args[++i];
            }
            // Names must match exactly, including case, and the value is a separate argument:
            // "--seed=5" ends up as an unknown option.
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--fps-report":
                    o.FpsReport = true;
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) return (null, "--scene needs a scene name");
                    break;
                case "--server":
                    // A missing value and an unusable address both come back as null and share one
                    // message.
                    o.Server = NormalizeServer(Value());
                    if (o.Server is null) return (null, "--server needs an http or https address, like http://127.0.0.1:5080/");
                    break;
                case "--when":
                    o.When = Value();
                    // Unlike the names above, a text of only spaces is accepted, since it can
                    // occur in a log line.
                    if (string.IsNullOrEmpty(o.When)) return (null, "--when needs the text of a log line");
                    break;
                case "--save-dir":
                    o.SaveDir = Value();
                    if (string.IsNullOrWhiteSpace(o.SaveDir)) return (null, "--save-dir needs a folder");
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) return (null, "--screenshot needs a file name");
                    break;
                case "--open-dialog":
                    o.OpenDialog = Value();
                    if (o.OpenDialog is null || !LastBase.Game.Content.Dev.GalleryDialogs.Names.Contains(o.OpenDialog))
                        return (null, "--open-dialog needs one of: " + string.Join(", ", LastBase.Game.Content.Dev.GalleryDialogs.Names));
                    break;
                case "--size":
                {
                    var v = Value();
                    // A missing value is passed on as null, fails there and shows as empty quotes
                    // in the message.
                    if (ParseSize(v) is not { } size)
                        return (null, $"--size needs the window's width and height in pixels, at least {DesktopHost.MinWidth}x{DesktopHost.MinHeight}, like 800x600, not \"{v}\"");
                    o.Size = size;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Parsing fails on null, so a missing value needs no check of its own.
                    // Negative seeds are fine; a number beyond the int range, such as 3000000000,
                    // is refused.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return (null, $"--seed needs a whole number, not \"{v}\"");
                    o.Seed = seed;
                    break;
                }
                case "--warm-up":
                {
                    var v = Value();
                    // Zero is refused too, so at least one frame is left out whenever the option
                    // is used.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return (null, $"--warm-up needs a positive whole number of frames, not \"{v}\"");
                    o.WarmUp = n;
                    warmUpGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // Read as a long, so frame counts beyond the int range are accepted.
                    if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return (null, $"--frames needs a positive whole number, not \"{v}\"");
                    o.Frames = n;
                    break;
                }
                default:
                    // Also catches stray words, such as a second value after an option that takes
                    // one.
                    return (null, $"unknown option \"{a}\"");
            }
        }
        // The combinations are checked after the loop so that the order of the options does not
        // matter. The scene has to be named explicitly, as Scene is null otherwise.
        if (o.OpenDialog is not null && o.Scene != LastBase.Game.Content.Dev.GalleryScene.Name)
            return (null, "--open-dialog works in the gallery only: add --scene " + LastBase.Game.Content.Dev.GalleryScene.Name);
        // When is only refused without a screenshot; giving it along with --frames passes.
        if (o.When is not null && o.Screenshot is null) return (null, "--when goes with --screenshot");
        if (o.Headless && o.Screenshot is not null) return (null, "--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.Size is not null) return (null, "--size sets the window's size; it cannot be used with --headless");
        if (warmUpGiven && !o.FpsReport) return (null, "--warm-up goes with --fps-report");
        if (o.Headless && o.FpsReport) return (null, "--fps-report measures drawing; it cannot be used with --headless");
        return (o, null);
    }

    /// <summary>An absolute http(s) address, ending in "/" (the pages are appended to it); null otherwise.</summary>
    public static string? NormalizeServer(string? text)
    {
        // Surrounding spaces are dropped first. Relative addresses fail here, since only absolute
        // ones parse.
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        // The && binds first: refused if the scheme is neither http nor https, or if there is a
        // query or a fragment. Page names are appended to the end, where they would become part of
        // the query or fragment instead of the path. The scheme test also stops file paths that
        // parse as absolute addresses.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        var s = uri.AbsoluteUri;
        // Without the slash, an address ending in "/game" would run together with the page name
        // appended to it.
        return s.EndsWith('/') ? s : s + "/";
    }

    /// <summary>"WxH" (an x or ×, digits only) to a size no smaller than the smallest window; null otherwise.</summary>
    public static (int width, int height)? ParseSize(string? text)
    {
        if (text is null) return null;
        var parts = text.Split('x', 'X', '×');
        // "800x600" gives two parts; "800" gives one and "800x600x2" three, and both are refused.
        if (parts.Length != 2) return null;
        // No signs, spaces or separators are allowed, so "-800x600" and "800 x 600" fail, as does
        // "x600" with its empty width.
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(parts[0], digits, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], digits, CultureInfo.InvariantCulture, out var h)) return null;
        // The limits live in WindowSettings, so a size can be well formed and still be refused.
        if (!WindowSettings.IsSane(w, h)) return null;
        return (w, h);
    }
}
