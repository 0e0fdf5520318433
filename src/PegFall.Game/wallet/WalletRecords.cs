/*
 * Carries the JSON bodies of the wallet and payout services as plain objects. `WalletAPI` writes
 * `LevelRewardPostBody` and reads the reward, bonus, balance, entry and error types through
 * `ServiceCalls.Json`. A name missing from an answer keeps the initial value given here, while an
 * explicit null replaces even a non-nullable string or array. A null for a number makes parsing
 * throw, which the caller gets as a failed answer.
 */
using System.Text.Json.Serialization;

namespace PegFall.Game.Wallet;

/// <summary>Body of the level reward requests: {"level":3}.</summary>
public sealed class LevelRewardPostBody
{
    [JsonPropertyName("level")] public int Level { get; set; }
}

/// <summary>
/// Serves twice: nested in `LevelRewardResponse`, and alone as the whole answer of the next-level
/// preview.
/// </summary>
public sealed class LevelReward
{
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("amount")] public double Amount { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";

    /// <summary>
    /// Level 3 with amount 0.5 and currency "EUR" gives "[Level:3 Reward:0.5EUR]"; the invariant
    /// culture keeps the decimal point in every locale.
    /// </summary>
    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Level:{0} Reward:{1}{2}]", Level, Amount, Currency);
}

/// <summary>
/// Both members stay null when the service answers 400 with code 4: `GetLevelReward` then reports
/// success with a fresh object, so callers must test for null.
/// </summary>
public sealed class LevelRewardResponse
{
    [JsonPropertyName("reward")] public LevelReward? CurrentLevel { get; set; }
    [JsonPropertyName("preview")] public LevelReward? NextLevel { get; set; }
}

public sealed class StartingBonus
{
    /// <summary>
    /// Stays 0 when the client itself makes the record for "no bonus" (a 401, or a 400 with code
    /// 6).
    /// </summary>
    [JsonPropertyName("amount")] public decimal Amount { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
    /// <summary>Set by the client from the status of the answer, never from its body.</summary>
    [JsonIgnore] public bool IsAvailable { get; set; }
}

public sealed class WalletBalance
{
    /// <summary>
    /// `WalletManager` converts this to decimal and clamps it, so 1e30 becomes `decimal.MaxValue`
    /// instead of an overflow.
    /// </summary>
    [JsonPropertyName("balance")] public double Balance { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
}

/// <summary>One movement of the wallet.</summary>
public sealed class WalletEntry
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("amount")] public double Amount { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
    /// <summary>
    /// Needs its explicit name, since ignoring letter case does not bridge the underscore. A date
    /// that is not ISO 8601 fails the whole list.
    /// </summary>
    [JsonPropertyName("created_at")] public DateTime CreatedAt { get; set; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}, {1}{2}]", Type, Amount, Currency);
}

/// <summary>Body of a 400 answer.</summary>
public sealed class ErrorResponse
{
    /// <summary>
    /// A body without the code yields 0, which matches neither 4 nor 6 and so counts as a failure.
    /// </summary>
    [JsonPropertyName("errorCode")] public int ErrorCode { get; set; }
}

public enum ResourceSource
{
    level = 0,
    startbonus = 1,
    adjoe = 2,
}

public enum ResourceSink
{
    payout = 0,
}

/// <summary>The payout service's option groups.</summary>
public sealed class PayoutCategory
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("imagePath")] public string ImagePath { get; set; } = "";
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    [JsonPropertyName("options")] public PayoutOption[] Options { get; set; } = Array.Empty<PayoutOption>();
}

public sealed class PayoutOption
{
    [JsonPropertyName("id")] public PayoutId Id { get; set; } = new();
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("imagePath")] public string ImagePath { get; set; } = "";
    [JsonPropertyName("payout")] public Payout Payout { get; set; } = new();
    [JsonPropertyName("units")] public int Units { get; set; }
}

/// <summary>
/// Type and number identify an option together; `TesterPayout` compares both, so "donation#5" does
/// not match number 5 of another type.
/// </summary>
public sealed class PayoutId
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("id")] public int Id { get; set; }
}

/// <summary>An option's price in the player's coins.</summary>
public sealed class Payout
{
    [JsonPropertyName("amount")] public decimal Amount { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
}

/// <summary>Body of the payout request; the member order is the wire order.</summary>
public sealed class PayoutRequestBody
{
    [JsonPropertyName("mail")] public string Mail { get; set; } = "";
    [JsonPropertyName("campaignType")] public string CampaignType { get; set; } = "";
    [JsonPropertyName("option")] public PayoutId Option { get; set; } = new();
}
