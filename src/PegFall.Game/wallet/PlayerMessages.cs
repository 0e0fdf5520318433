using System.Net;

namespace PegFall.Game.Wallet;

/// <summary>What the player is told when a wallet or payout call fails: short, without ids or addresses.</summary>
public static class PlayerMessages
{
    public const string NoAnswer = "The payout service did not answer. Check your connection and try again.";
    public const string Unreadable = "The payout service sent an answer we could not read. Please try again later.";
    public const string Refused = "The payout service did not accept this app right now. Please try again later.";
    public const string ServiceTrouble = "The payout service is having trouble. Please try again later.";
    public const string NotEnoughCoins = "You don't have enough coins for this payout yet.";
    public const string UnknownOutcome = "We could not confirm your payout. Your balance is being checked; look at it before trying again.";
    public const string NoEmail = "A payout needs your e-mail address.";

    /// <summary>The text for a failed options fetch or payout request.</summary>
    public static string For(Exception e)
    {
        if (e is not ServiceException s) return ServiceTrouble;
        return s.Status switch
        {
            null when s.InnerException != null => NoAnswer,
            null => ServiceTrouble,
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => Refused,
            HttpStatusCode.PaymentRequired => NotEnoughCoins,
            { } code when (int)code is >= 200 and < 300 => Unreadable,
            _ => ServiceTrouble,
        };
    }

    /// <summary>For a payout request: a send without an answer may still have reached the service.</summary>
    public static string ForPayout(Exception e) =>
        e is ServiceException { Status: null, InnerException: not null } ? UnknownOutcome : For(e);
}
