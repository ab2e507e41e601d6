namespace Dipole.Tests.Server;

/// <summary>The collection that runs by itself, after the tests that run in parallel.</summary>
[CollectionDefinition(MetricsTests.Alone, DisableParallelization = true)]
public sealed class MetricsAlone;
