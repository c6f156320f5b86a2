namespace WardZero.Services.Tests;

[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "save service";
}

/// <summary>Skipped with a reason when PostgreSQL is not installed, except on CI, where the missing server must fail.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresCluster.ShouldRun) Skip = PostgresCluster.MissingReason;
    }
}
