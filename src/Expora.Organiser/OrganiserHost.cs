using System.Net.Http.Headers;
using System.Text.Json;

namespace Expora.Organiser;

/// <summary>How to start the organiser.</summary>
public sealed class OrganiserOptions
{
    /// <summary>Address to listen on; the default takes a free loopback port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>The accounts settings file; the default is accounts.json next to the program.</summary>
    public string? AccountsFile { get; init; }

    /// <summary>Warnings and errors go to the console when set.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Wrong passwords for one e-mail from one login page within <see cref="WrongPasswordWindow"/> before that page's sign-ins for it are refused.</summary>
    public int WrongPasswordsPerEmail { get; init; } = 5;

    /// <summary>Wrong passwords from one login page (any e-mail) within the window.</summary>
    public int WrongPasswordsPerPage { get; init; } = 20;

    public TimeSpan WrongPasswordWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Ctrl+C and SIGTERM stop the site when set (it runs alone). A program that embeds it
    /// clears this: the program handles those signals itself, and a signal during start-up
    /// must not cancel the site's start under it.
    /// </summary>
    public bool StopOnSignals { get; init; } = true;
}

/// <summary>A host lifetime that leaves the process's signals to the program that embeds the site.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// The organiser's web site in process: login page, fairs, privacy policy, role service and ping.
/// </summary>
public sealed class OrganiserHost : IAsyncDisposable
{
    public const string RolePath = "/wp-json/qualifica-utente/v1/";
    public const string InvalidCredentials = "Credenziali non valide";
    public const string NotFromLoginPage = "La pagina di accesso è scaduta: ricaricala e riprova.";

    // What the sign-in answers, for a login page in English.
    private static readonly Dictionary<string, string> EnglishAnswers = new(StringComparer.Ordinal)
    {
        [InvalidCredentials] = "Invalid credentials",
        [NotFromLoginPage] = "The sign-in page has expired: reload it and try again.",
        [LoginThrottle.TooManyAttempts] = "Too many failed attempts: try again in a few minutes.",
    };

    private static string Answer(string italian, string language) =>
        language == SiteLanguage.English && EnglishAnswers.TryGetValue(italian, out var english) ? english : italian;

    private readonly WebApplication app;
    private bool stopped;

    private OrganiserHost(WebApplication app, OrganiserState state, Uri baseAddress, NetworkSwitch network)
    {
        this.app = app;
        Network = network;
        State = state;
        BaseAddress = baseAddress;
    }

    /// <summary>The base address, ending in a slash ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address without the final slash, to which paths are appended.</summary>
    public string Origin => BaseAddress.GetLeftPart(UriPartial.Authority);

    public string LoginAddress => Origin + "/login";

    public string RestRoute => Origin + RolePath;

    /// <summary>Cuts the organiser off from its clients, or brings it back.</summary>
    public NetworkSwitch Network { get; }

    /// <summary>Tokens issued, roles and journalist details stored, role requests received.</summary>
    public OrganiserState State { get; }

    public static async Task<OrganiserHost> StartAsync(OrganiserOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new OrganiserOptions();
        var accounts = AccountStore.Load(options.AccountsFile ?? Path.Combine(AppContext.BaseDirectory, AccountStore.DefaultFileName));
        var state = new OrganiserState(accounts);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Only what is set here counts: not the program's appsettings.json nor its environment.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (options.LogToConsole) builder.Logging.AddSimpleConsole();
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 16 * 1024;
        });

        if (!options.StopOnSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        var network = new NetworkSwitch();
        var throttle = new LoginThrottle(options.WrongPasswordsPerEmail, options.WrongPasswordsPerPage, options.WrongPasswordWindow);
        if (LoopbackHosts.IsLoopbackAddress(options.Url))
        {
            app.Use(async (context, next) =>
            {
                if (LoopbackHosts.Admits(context.Request.Host)) await next(context).ConfigureAwait(false);
                else context.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
            });
        }
        MapRoutes(app, state, network, throttle, new LoginPages());
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Urls.First();
        return new OrganiserHost(app, state, new Uri(address.TrimEnd('/') + "/"), network);
    }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static void MapRoutes(WebApplication app, OrganiserState state, NetworkSwitch network, LoginThrottle throttle, LoginPages pages)
    {
        app.Use(async (context, next) =>
        {
            if (await network.AdmitAsync(context).ConfigureAwait(false)) await next(context).ConfigureAwait(false);
        });
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.XFrameOptions = "DENY";
            await next(context).ConfigureAwait(false);
        });

        app.MapGet("/ping", () => Results.Text("pong"));
        app.MapGet("/site.css", () => Results.Text(Pages.Stylesheet, "text/css; charset=utf-8"));
        app.MapGet("/login.js", () => Results.Text(Pages.LoginScript, "text/javascript; charset=utf-8"));
        app.MapGet(ProgrammePages.ScriptPath, () => Results.Text(ProgrammePages.Script, "text/javascript; charset=utf-8"));
        app.MapGet(ContentSearch.Path, (HttpContext context) => Search(context));
        app.MapGet("/", () => Results.Redirect("/login"));
        app.MapGet("/login", (HttpContext context) =>
        {
            pages.IssueTo(context.Response);
            return Html(context, Pages.Login(language: SiteLanguage.Of(context.Request)));
        });
        app.MapPost("/login", (Func<HttpContext, Task<IResult>>)(context => LoginAsync(context, state, throttle, pages)));
        app.MapGet("/fiere", (HttpContext context) => Html(context, Pages.FairsList(SiteLanguage.Of(context.Request))));
        app.MapGet("/fiere/{slug}", (HttpContext context, string slug) => FairPage(context, slug, ""));
        app.MapGet("/fiere/{slug}/{page}", (HttpContext context, string slug, string page) => FairPage(context, slug, page));
        app.MapGet("/privacy", (HttpContext context) => Html(context, Pages.Privacy(SiteLanguage.Of(context.Request))));
        app.MapGet(RolePath + "update_qualifica_utente", (HttpContext context) => UpdateQualifica(context, state));
        app.MapGet(RolePath + "add_info_giornalista", (HttpContext context) => AddInfoGiornalista(context, state));
    }

    private static IResult Html(HttpContext context, string html)
    {
        context.Response.Headers.CacheControl = "no-cache";
        // Pages come in the language the browser asks for.
        context.Response.Headers.Vary = "Accept-Language";
        return Results.Content(html, "text/html; charset=utf-8");
    }

    private static IResult Search(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-cache";
        return Results.Json(ContentSearch.Find(context.Request.Query["q"].ToString()), AnswerJson.Default.SearchAnswer);
    }

    private static IResult FairPage(HttpContext context, string slug, string page)
    {
        var html = Pages.FairPage(slug, page, SiteLanguage.Of(context.Request));
        return html is null ? Results.NotFound() : Html(context, html);
    }

    private static async Task<IResult> LoginAsync(HttpContext context, OrganiserState state, LoginThrottle throttle, LoginPages pages)
    {
        context.Response.Headers.CacheControl = "no-store";
        var request = context.Request;
        var language = SiteLanguage.Of(request);
        if (request.HasFormContentType)
        {
            // A page without script posts the form. Its answer could only be a redirect to the
            // app's message address, which web views do not take from a redirect: no sign-in
            // that way, and the page says what it needs.
            return Results.Content(Pages.Login(language == SiteLanguage.English ? Pages.NeedsScriptEnglish : Pages.NeedsScript, language), "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        }
        if (!IsSameOrigin(request))
        {
            // Another site's page (or a client that will not say where it posts from): it can
            // neither sign in nor spend anybody's wrong passwords.
            return Results.Json(new LoginAnswer(false, Answer(NotFromLoginPage, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status403Forbidden);
        }
        // Only JSON, which no page of another site can send without asking first (text/plain
        // holding JSON is what a cross-site form or beacon sends).
        if (!IsJson(request.ContentType))
            return Results.Json(new LoginAnswer(false, Answer(InvalidCredentials, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status415UnsupportedMediaType);
        var page = request.Cookies[LoginPages.CookieName];
        if (!pages.IsKnown(page))
            return Results.Json(new LoginAnswer(false, Answer(NotFromLoginPage, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status403Forbidden);

        string email = "", password = "";
        try
        {
            using var doc = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                email = Text(doc.RootElement, "email");
                password = Text(doc.RootElement, "password");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or BadHttpRequestException)
        {
            return Results.Json(new LoginAnswer(false, Answer(InvalidCredentials, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status400BadRequest);
        }

        // Taken before the password is checked: guesses sent at once each need a permit of their own.
        var permit = throttle.TryTake(email, page!);
        if (permit is null)
        {
            context.Response.Headers.RetryAfter = throttle.RetryAfterSeconds;
            return Results.Json(new LoginAnswer(false, Answer(LoginThrottle.TooManyAttempts, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status429TooManyRequests);
        }
        var account = state.Accounts.Authenticate(email, password);
        if (account is null)
            return Results.Json(new LoginAnswer(false, Answer(InvalidCredentials, language)), AnswerJson.Default.LoginAnswer, statusCode: StatusCodes.Status401Unauthorized);
        permit.Return();
        return Results.Json(new LoginAnswer(true, Redirect: state.SignIn(account).MessageAddress()), AnswerJson.Default.LoginAnswer);
    }

    /// <summary>
    /// The request says it comes from a page of this site: its Origin is this site's own and,
    /// where the browser tells (Sec-Fetch-Site), the fetch was same-origin. A request with no
    /// Origin is refused too: browsers send one with every POST.
    /// </summary>
    private static bool IsSameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        var own = request.Scheme + "://" + request.Host.Value;
        if (!string.Equals(origin, own, StringComparison.OrdinalIgnoreCase)) return false;
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        return site.Length == 0 || site == "same-origin";
    }

    private static bool IsJson(string? contentType) =>
        contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var type)
        && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    private static string Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    private static Dictionary<string, string> QueryOf(HttpContext context) =>
        context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);

    private static IResult UpdateQualifica(HttpContext context, OrganiserState state)
    {
        var query = QueryOf(context);
        var userId = query.GetValueOrDefault("user_id", "");
        var qualifica = query.GetValueOrDefault("qualifica", "").ToLowerInvariant();
        string? error = null;
        var status = StatusCodes.Status200OK;
        if (state.Accounts.FindByUserId(userId) is null)
            (error, status) = ("utente sconosciuto", StatusCodes.Status404NotFound);
        else if (!OrganiserState.Roles.Contains(qualifica))
            (error, status) = ("qualifica non valida", StatusCodes.Status400BadRequest);
        state.Record(new RoleServiceRequest("update_qualifica_utente", query, error is null));
        if (error is not null)
            return Results.Json(new RoleAnswer(false, error), AnswerJson.Default.RoleAnswer, statusCode: status);
        state.StoreQualifica(userId, qualifica);
        return Results.Json(new RoleAnswer(true, UserId: userId, Qualifica: qualifica), AnswerJson.Default.RoleAnswer);
    }

    private static IResult AddInfoGiornalista(HttpContext context, OrganiserState state)
    {
        var query = QueryOf(context);
        var userId = query.GetValueOrDefault("user_id", "");
        var testata = query.GetValueOrDefault("testata", "");
        var cellulare = query.GetValueOrDefault("cellulare", "");
        string? error = null;
        var status = StatusCodes.Status200OK;
        if (state.Accounts.FindByUserId(userId) is null)
            (error, status) = ("utente sconosciuto", StatusCodes.Status404NotFound);
        else if (testata.Trim().Length == 0)
            (error, status) = ("testata mancante", StatusCodes.Status400BadRequest);
        state.Record(new RoleServiceRequest("add_info_giornalista", query, error is null));
        if (error is not null)
            return Results.Json(new RoleAnswer(false, error), AnswerJson.Default.RoleAnswer, statusCode: status);
        state.StoreJournalistInfo(userId, new JournalistInfo(testata, cellulare));
        return Results.Json(new RoleAnswer(true, UserId: userId), AnswerJson.Default.RoleAnswer);
    }
}
