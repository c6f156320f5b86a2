/*
 * Declares the service's log events as partial methods whose bodies the .NET logging source
 * generator writes from the LoggerMessage attributes. Each placeholder is matched to a parameter
 * by name, ignoring case, so a renamed parameter needs its template changed with it. The events
 * here are all logged at Information level.
 */
using WardZero.Services.Storage;

namespace WardZero.Services;

/// <summary>
/// Everything the service writes to its log. Players appear by id and accounts by user name;
/// tokens, access codes and passwords never do.
/// </summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Save service storage: {Engine}; {Steps} schema step(s) applied")]
    public static partial void Started(ILogger log, StorageEngine engine, int steps);

    [LoggerMessage(Level = LogLevel.Information, Message = "Anonymous player {Player} created")]
    public static partial void PlayerCreated(ILogger log, string player);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {User} created")]
    public static partial void AccountCreated(ILogger log, string user);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused sign-in for {User}")]
    public static partial void SignInRefused(ILogger log, string user);

    [LoggerMessage(Level = LogLevel.Information, Message = "Player {Player} signed in with an account")]
    public static partial void SignedIn(ILogger log, string player);

    /// <summary>
    /// The enum is rendered by its member name, so a LinkResult.BadCode ends the line with
    /// "BadCode".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Link for player {Player}: {Result}")]
    public static partial void Link(ILogger log, string player, LinkResult result);

    /// <summary>
    /// SaveStore.UnlinkAsync returns only a bool, so the outcome's wording is left to the caller.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Unlink for player {Player}: {Outcome}")]
    public static partial void Unlink(ILogger log, string player, string outcome);
}
