namespace Ringbreak.Game;

/// <summary>What came of a payment, as far as the player is concerned.</summary>
public enum PaymentResult
{
    /// <summary>The coins were credited: paid at once, or on the page.</summary>
    Paid,
    /// <summary>The payment page opened; its outcome follows.</summary>
    PageOpened,
    /// <summary>The center refused the order as it was sent (an invalid member): <see cref="PaymentOutcome.Reason"/> says why.</summary>
    Refused,
    /// <summary>The player cancelled on the page or closed it unpaid.</summary>
    Cancelled,
    /// <summary>
    /// The payment did not go through: declined (the reply's <see cref="PaymentOutcome.Status"/>, with the center's reason
    /// when it gave one), or failed on the page.
    /// </summary>
    Failed,
    /// <summary>No reply came: the order may not have been sent, or the page's outcome could not be confirmed yet.</summary>
    NoReply,
    /// <summary>No connection to the center could be made (no such name, refused, the secure connection failed): trying again will not help until that changes.</summary>
    Unreachable,
    /// <summary>The center answered in a shape the game cannot read, or about another order: nothing came of it, and the order is asked for again.</summary>
    Unreadable,
}

/// <summary>
/// One payment's outcome: the coins credited (<see cref="PaymentResult.Paid"/>), the reply's status as written
/// (a declined order), the center's reason, and whether it came from the payment page.
/// </summary>
public readonly record struct PaymentOutcome(PaymentResult Result, int Coins = 0, string Status = "", string Reason = "", bool OnPage = false);
