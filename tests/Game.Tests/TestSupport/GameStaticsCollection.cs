namespace Haulage.Game.Tests;

/// <summary>Tests that touch the game's static instances run one at a time.</summary>
[CollectionDefinition("game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }
