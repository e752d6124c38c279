using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace LastBase.Server.Tests.Support;

/// <summary>The PostgreSQL the test command starts: its connection string is in LASTBASE_PG, or there is none.</summary>
internal static class Postgres
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("LASTBASE_PG") is { Length: > 0 } cs ? cs : null;

    /// <summary>A fresh schema for one test, dropped again on disposal; the returned connection string points at it.</summary>
    public static async Task<TestSchema> CreateSchemaAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException("LASTBASE_PG is not set");
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { SearchPath = name }.ToString();
        return new TestSchema(admin, name, cs);
    }
}

internal sealed class TestSchema(string admin, string name, string connectionString) : IAsyncDisposable
{
    public string ConnectionString { get; } = connectionString;

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {name} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A theory row "postgres", skipped (not failed) when LASTBASE_PG is not set.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (Postgres.ConnectionString is null) Skip = "LASTBASE_PG is not set: no PostgreSQL to test against";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A test that needs PostgreSQL, skipped when LASTBASE_PG is not set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.ConnectionString is null) Skip = "LASTBASE_PG is not set: no PostgreSQL to test against";
    }
}
