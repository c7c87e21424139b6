// Content loading works on process-wide state (resource loader, packages, preferences, loaded assemblies).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
