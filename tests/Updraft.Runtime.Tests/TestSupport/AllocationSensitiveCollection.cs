using Updraft.TestSupport;

namespace Updraft.Runtime.Tests.TestSupport;

/// <summary>The allocation-measuring test classes, run one at a time and apart from the parallel collections.</summary>
[CollectionDefinition(Allocations.Collection, DisableParallelization = true)]
public sealed class AllocationSensitiveCollection;
