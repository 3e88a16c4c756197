using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tavremond.DevServer.Accounts;

/// <summary>
/// The store account endpoints, JSON in and out:
/// POST /accounts/register and POST /accounts/login take {name, password, clientId} and answer
/// {openId, name, accessToken, expiresIn}; GET /accounts/profile answers {openId, name} and
/// POST /accounts/logout revokes the token, both for "Authorization: Bearer TOKEN" only.
/// A refusal is {error, message} with 400 (invalid_request), 401 (invalid_credentials, invalid_token),
/// 409 (name_taken) or 429 (too_many_attempts, with Retry-After in seconds).
/// </summary>
public static class AccountEndpoints
{
    public const string DatabaseSetting = "Accounts:Database";

    /// <summary>Registers the account store, its file from <see cref="DatabaseSetting"/> or the user's data folder.</summary>
    public static IServiceCollection AddStoreAccounts(this IServiceCollection services, IConfiguration configuration)
    {
        var path = configuration[DatabaseSetting];
        services.AddSingleton(_ => new AccountStore(string.IsNullOrWhiteSpace(path) ? AccountStore.DefaultDatabasePath : path));
        return services;
    }

    public static IEndpointRouteBuilder MapStoreAccounts(this IEndpointRouteBuilder app)
    {
        var accounts = app.MapGroup("/accounts");
        accounts.MapPost("/register", (AccountRequest request, AccountStore store) => Answer(store.Register(request)));
        accounts.MapPost("/login", (AccountRequest request, HttpContext http, AccountStore store) =>
        {
            var result = store.Login(request, http.Connection.RemoteIpAddress?.ToString() ?? "?", out var retryAfter);
            if (result.Error == AccountError.TooManyAttempts)
                http.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Answer(result);
        });
        accounts.MapGet("/profile", (HttpRequest http, AccountStore store) =>
            store.FindByToken(BearerToken(http)) is { } profile ? Results.Ok(profile) : Refuse(AccountError.InvalidToken));
        accounts.MapPost("/logout", (HttpRequest http, AccountStore store) =>
            store.Logout(BearerToken(http)) ? Results.NoContent() : Refuse(AccountError.InvalidToken));
        return app;
    }

    private static IResult Answer((AccountError Error, AccountSession? Session) result) =>
        result.Session is { } session ? Results.Ok(session) : Refuse(result.Error);

    private static IResult Refuse(AccountError error) => error switch
    {
        AccountError.NameTaken => Results.Json(new AccountErrorBody("name_taken", "This name is already registered."), statusCode: StatusCodes.Status409Conflict),
        AccountError.InvalidCredentials => Results.Json(new AccountErrorBody("invalid_credentials", "Wrong name or password."), statusCode: StatusCodes.Status401Unauthorized),
        AccountError.TooManyAttempts => Results.Json(new AccountErrorBody("too_many_attempts", "Too many failed logins for this name or from this address; try again later."), statusCode: StatusCodes.Status429TooManyRequests),
        AccountError.InvalidToken => Results.Json(new AccountErrorBody("invalid_token", "The access token is missing, revoked or expired."), statusCode: StatusCodes.Status401Unauthorized),
        _ => Results.Json(new AccountErrorBody("invalid_request",
            $"A name of 1 to {AccountStore.MaxNameLength} characters, a password of {AccountStore.MinPasswordLength} to {AccountStore.MaxPasswordLength} characters and a client id are needed."),
            statusCode: StatusCodes.Status400BadRequest),
    };

    private static string? BearerToken(HttpRequest http)
    {
        var header = http.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }
}
