using PegFall.Game.Board;

namespace PegFall.Game.Economy;

/// <summary>Peg states drawn when a peg is reborn, a board is filled, or an effect redraws pegs.</summary>
public sealed class StaticBallSpawnProbabilities : ProbabilityTable<StaticBallStates>;

/// <summary>The prize a bottle shows next.</summary>
public sealed class BottlePrizesProbabilities : ProbabilityTable<BottlePrizeType>;

/// <summary>Which fruit a fruit prize holds (rewritten at run time from the inventory).</summary>
public sealed class FruitProbabilities : ProbabilityTable<FruitType>;
