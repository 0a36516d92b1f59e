/// <summary>Tests that reseed or draw from the shared uniform source run one at a time.</summary>
[CollectionDefinition("SharedRandom", DisableParallelization = true)]
public sealed class SharedRandomCollection { }
